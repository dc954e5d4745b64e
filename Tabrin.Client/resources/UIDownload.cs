/*
 * Ties a progress window's bar and caption to the fields inherited from UpdateWindow and takes the
 * caption's wording from the boot scripts, according to the update phase.
 */
namespace Tabrin.Client;

/// <summary>The plain progress window the start routine shows first: a caption and a bar.</summary>
public class UIDownload : UpdateWindow
{
    public UIDownload() => m_strInfo = "加載中...";

    protected override void Awake()
    {
        _cacheTransform = Transform;
        _slider = Child<Tabrin.Engine.UI.Slider>(Transform, "SliderObj/Slider");
        _text = Child<Tabrin.Engine.UI.Text>(Transform, "SliderObj/Text");
        m_strInfo = ScriptContract.BootUpdate.SetUIDownLoadBaseText(LuaManager.Instance) ?? "";
    }

    /// <summary>
    /// Both unzip phases share one text; a phase without a case of its own falls back to the base
    /// text that Awake starts with.
    /// </summary>
    protected override string? StemOf(MgrMessage.NormalEventType phase)
    {
        var lua = LuaManager.Instance;
        return phase switch
        {
            MgrMessage.NormalEventType.E_StartUnZipRes or MgrMessage.NormalEventType.E_StartUnzipDir => ScriptContract.BootUpdate.SetUIDownLoadUnZipText(lua),
            MgrMessage.NormalEventType.E_StartUpdateRes => ScriptContract.BootUpdate.SetUIDownLoadUpdateResText(lua),
            _ => ScriptContract.BootUpdate.SetUIDownLoadBaseText(lua),
        };
    }
}
