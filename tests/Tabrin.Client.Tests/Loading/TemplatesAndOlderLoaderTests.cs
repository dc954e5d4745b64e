/*
 * Checks that templates are copied by resource id under a given parent, with null and a log line
 * where the id has none, and that the older loader passes through its own scene to the stored
 * target.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client.Tests.Loading;

public class TemplatesAndOlderLoaderTests : LoadingHostTest
{
    [Fact]
    public void ATemplateByIdIsCopiedUnderTheParentAndAnIdWithoutOneGivesNone()
    {
        // The value is discarded; the property is read for its effect, before the first template
        // is asked for.
        _ = Host_;
        var parent = new GameObject("Parent").Transform;
        var copy = parent.InstantiateRes(ResName.UILoadingMum);
        Assert.Same(parent, copy!.Transform.Parent);
        Assert.NotNull(copy.Transform.Find("Image_cir"));
        var mum = parent.InstantiateRes<UILoadingMum>(ResName.UILoadingMum);
        Assert.NotNull(mum);
        Assert.NotSame(copy, mum!.GameObject);

        using var log = Log.Capture();
        Assert.Null(parent.InstantiateRes(ResName.UIShop));
        Assert.Null(parent.InstantiateRes<UILoadingMum>(ResName.UIShop));
        Assert.True(log.Contains("no template for resource id 12"));       // the script's word
        Assert.True(log.Contains("no template for UIShop (12)"));           // the native side's
        // The two successful copies are the only children, so the failed lookups left nothing
        // behind.
        Assert.Equal(2, parent.ChildCount);
    }

    [Fact]
    public void TheOlderLoaderRefusesAnEmptyNameAndOtherwiseGoesOnToTheStoredScene()
    {
        using var log = Log.Capture();
        LoadingScene.Loading("");
        Host.RunFrames(2);
        Assert.True(log.Contains("sceneName Is null"));
        Assert.NotEqual(LoadingScene.SceneName, SceneManager.ActiveScene.Name);

        LoadingScene.Loading("main");
        Assert.Equal("main", LoadingScene.s_LoadingSceneName);
        // One frame reaches the loader's own scene; the target follows within the next 200.
        Host.RunFrames(1);
        Assert.Equal(LoadingScene.SceneName, SceneManager.ActiveScene.Name);
        Host.RunUntil(() => SceneManager.ActiveScene.Name == "main", 200);
        Assert.Equal("main", SceneManager.ActiveScene.Name);
    }
}
