using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Window 9: a toast that closes itself after <see cref="LifeTime"/> seconds. Neither the time nor
/// the closed mark is reset by showing: one window closes itself once, unless a script sets the time again.</summary>
public class UIHint5 : UIFace
{
    public float LifeTime = 1;
    public bool hide;

    protected override void OnEnable() => BoxManager.Instance.Register(this);

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(BoxManager.GetInstanceRef())) BoxManager.Instance.Unregister(this);
    }

    public void SetContent(string st)
    {
        if (Global.FindChild<Text>(Transform, "Text_1") is { } text) text.Content = st ?? "";
    }

    public override void ManagedUpdate()
    {
        if (LifeTime > 0) LifeTime -= Time.DeltaTime;
        if (LifeTime <= 0 && !hide)
        {
            ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UIHint5);
            hide = true;
        }
    }
}
