-- The novice tasks: whether they are open is asked while the login loads; the tasks come with their window.
MgrNoviceTask = MgrNoviceTask or {}

MgrNoviceTask.listening = false
MgrNoviceTask.asked = 0

function MgrNoviceTask.RequestGetNoviceTaskIsOpen()
  MgrNoviceTask.asked = MgrNoviceTask.asked + 1
  print("MgrNoviceTask.RequestGetNoviceTaskIsOpen")
end

function MgrNoviceTask.AddNoviceTaskloadListenning()
  MgrNoviceTask.listening = true
end

function MgrNoviceTask.RemoveNoviceTaskloadListenning()
  MgrNoviceTask.listening = false
end

return MgrNoviceTask
