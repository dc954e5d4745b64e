using System.Collections;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Web;

namespace Tabrin.Client;

/// <summary>
/// The first scene's component: fetches the launch scene's package (from the local data directory, else
/// from the application package), switches to the scene "launch" and releases the package one frame later,
/// keeping what was loaded from it.
/// </summary>
public class First : Behaviour
{
    public const string LaunchSceneName = "launch";

    /// <summary>The launch scene's package between the fetch and the release; none otherwise.</summary>
    public static AssetBundle? launchBundle
    {
        get => ClientState.Current.LaunchBundle;
        set => ClientState.Current.LaunchBundle = value;
    }

    protected override void Awake() => Tools.InitScreenInfo();

    protected override void Start() => StartCoroutine(LoadLaunch());

    private IEnumerator LoadLaunch()
    {
        if (launchBundle == null)
        {
            using (var local = WebRequest.Get(LocalPaths.DataAddress + LuaManager.LaunchScenePackage))
            {
                yield return local;
                if (local.Error == null) launchBundle = local.AssetBundle;
            }
            if (launchBundle == null)
            {
                using var packaged = WebRequest.Get(LocalPaths.PackageContentAddress + LocalPaths.ScriptFrameworkFolder + LuaManager.LaunchScenePackage);
                yield return packaged;
                if (packaged.Error == null) launchBundle = packaged.AssetBundle;
            }
        }

        // The scene switch takes this scene's objects: this one stays for the release and then goes.
        DontDestroyOnLoad(GameObject);
        SceneManager.LoadScene(LaunchSceneName);
        yield return null;
        if (launchBundle is { IsAlive: true }) launchBundle.Unload(false);
        launchBundle = null;
        Destroy(GameObject);
    }
}
