using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The busy indicator the scripts show while a request is out: "Image_cir" turns every frame, and after
/// 20 s it asks the script window manager to hide it. The count starts when the window first starts and
/// is reset only when it hides itself, not when the scripts show it again.
/// </summary>
public class UILoadingMum : UIFace
{
    public const float DegreesPerFrame = 10f;
    public const float HideAfterSeconds = 20f;

    public float _timeBase;

    private static readonly Quaternion Step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerFrame * MathF.PI / 180f);

    protected override void OnEnable() => BoxManager.Instance.Register(this);

    protected override void OnDisable()
    {
        var box = BoxManager.GetInstanceRef();
        if (EngineObject.IsAlive(box)) box!.Unregister(this);
    }

    protected override void Start() => _timeBase = 0;

    public override void ManagedUpdate()
    {
        if (Transform.Find("Image_cir") is { } spinner) spinner.LocalRotation = Quaternion.Normalize(spinner.LocalRotation * Step);
        _timeBase += Time.DeltaTime;
        if (_timeBase <= HideAfterSeconds) return;
        _timeBase = 0;
        ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UILoadingMum);
    }
}
