-- The month-card window's script: its configuration after a purchase.
UIYueKaController = UIYueKaController or {}

function UIYueKaController.InitConfig(window)
  NotImplemented("UIYueKaController.InitConfig (month-card configuration)")
end

return UIYueKaController
