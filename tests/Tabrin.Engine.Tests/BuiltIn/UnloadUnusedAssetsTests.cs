/*
 * Checks that Resources.UnloadUnusedAssets lets go of cached files and built templates without
 * breaking the identity of those still in use. The constructor points the static Resources.Folder
 * at a temporary folder and registers one template text, and Dispose puts the old folder back.
 * Each test loads assets, unloads, forces a collection and then loads again to see what survived.
 */
using System.Runtime.CompilerServices;
using Tabrin.Engine.Assets;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Tests.Storage;

namespace Tabrin.Engine.Tests.BuiltIn;

public class UnloadUnusedAssetsTests : EngineTest
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder that was set
    /// before the swap.
    /// </summary>
    private readonly ResourceFolder _oldFolder = Resources.Folder;

    public UnloadUnusedAssetsTests()
    {
        Directory.CreateDirectory(_dir.File("Resources"));
        File.WriteAllText(_dir.File("Resources/kept.txt"), "kept");
        File.WriteAllText(_dir.File("Resources/dropped.txt"), "dropped");
        Resources.Folder = new ResourceFolder(_dir.File("Resources"));
        ContentLibrary.RegisterTemplate("ui/Built", "object Built\n");
    }

    // Loaded in a frame of its own so that no local of the test keeps the asset alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadWeakly(Func<object?> load) => new(load());

    [Fact]
    public void WhatIsStillReferencedStaysTheSameObjectAndTheRestIsFreedAndReadAgain()
    {
        var kept = Resources.Load<TextAsset>("kept")!;
        var dropped = LoadWeakly(() => Resources.Load<TextAsset>("dropped"));
        var keptTemplate = ContentLibrary.LoadTemplate("ui/Built");
        var registered = new GameObject("Registered");
        ContentLibrary.RegisterTemplate("ui/Registered", registered);
        Assert.Same(kept, Resources.Load<TextAsset>("kept"));   // held by the cache until the unload

        // The count covers cache entries let go, not objects freed: kept.txt and ui/Built are
        // counted although locals still hold them. The registered GameObject is not counted.
        Assert.Equal(3, Resources.UnloadUnusedAssets());      // two files, one built template
        // A weak reference turns dead only after a collection. The later uses of kept,
        // keptTemplate and registered hold those objects through it.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(dropped.IsAlive);
        Assert.Equal("dropped", Resources.Load<TextAsset>("dropped")!.Text);
        Assert.Same(kept, Resources.Load<TextAsset>("kept"));
        Assert.Same(keptTemplate, ContentLibrary.LoadTemplate("ui/Built"));
        Assert.Same(registered, ContentLibrary.LoadTemplate("ui/Registered"));
    }

    [Fact]
    public void AnUnreferencedTemplateIsBuiltAgainFromItsText()
    {
        // Only the weak reference is kept here; a local holding the template itself could keep it
        // alive and fail the IsAlive check.
        var first = LoadWeakly(() => ContentLibrary.LoadTemplate("ui/Built"));
        Resources.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(first.IsAlive);
        Assert.Equal("Built", ContentLibrary.LoadTemplate("ui/Built").Name);
    }

    public override void Dispose()
    {
        base.Dispose();
        Resources.Folder = _oldFolder;
        _dir.Dispose();
    }
}
