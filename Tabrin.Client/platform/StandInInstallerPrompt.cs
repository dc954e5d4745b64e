using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The stand-in system installer's prompt ("ui/StandInInstaller"). "取消" closes it and the game gets the
/// pause and resume of a player coming back from the installer; "安装" ends the program, as the system
/// installer ends the old one. The package itself is never opened.
/// </summary>
public class StandInInstallerPrompt : Behaviour
{
    public const string TemplateName = "ui/StandInInstaller";

    protected override void Awake()
    {
        Bind("BtnCancel", Cancel);
        Bind("BtnInstall", Install);
    }

    private void Bind(string path, Action action)
    {
        var button = Transform.Find(path)?.GameObject;
        if (button != null) UIEventTriggerListener.Get(button).onClick = _ => action();
    }

    /// <summary>Shows the prompt for a package over the current scene's canvas; null when there is none.</summary>
    public static StandInInstallerPrompt? Show(string path, long size, string sha256)
    {
        var canvas = GameObject.Find("Canvas");
        var template = Tabrin.Engine.Content.ContentLibrary.TryLoadTemplate(TemplateName);
        if (canvas == null || template == null)
        {
            Log.Warning("stand-in installer: no canvas or no prompt template; the prompt is not shown");
            return null;
        }
        var window = canvas.Transform.AddChildFromPrefab(template, "StandInInstaller");
        window.Transform.SetAsLastSibling();
        if (window.Transform.Find("Details")?.GetComponent<Text>() is { } details)
            details.Content = $"安装包：{Path.GetFileName(path)}\n大小：{size:N0} 字节\nSHA-256：{sha256}";
        return window.GetComponent<StandInInstallerPrompt>();
    }

    /// <summary>Back to the game without installing: the prompt closes, then pause and resume arrive.</summary>
    public void Cancel()
    {
        Log.Info("stand-in installer: cancelled; back to the game without installing");
        Destroy(GameObject);
        EngineRuntime.MainThreadQueue.Post(() =>
        {
            EngineRuntime.Loop.SetPaused(true);
            EngineRuntime.Loop.SetPaused(false);
        });
    }

    /// <summary>Would install now: the program ends, as the system installer ends the old one.</summary>
    public void Install()
    {
        Log.Info("stand-in installer: the package would be installed now; the program ends as the installer ends the old one");
        AppPlatform.Current.Quit();
    }
}
