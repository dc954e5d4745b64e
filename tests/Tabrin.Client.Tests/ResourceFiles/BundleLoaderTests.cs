/*
 * Checks how the resource manager loads sets of bundles with dependencies, counts their users and
 * frees them. Each test writes a set to disk, starts loads through the script call LoadManifest,
 * lets frames run with Settle, and compares the use counts with a string such as "a=1 c=2". Each
 * load's callback writes "initOK" and a tag to the journal, so the journal shows which loads
 * completed and in what order. Where a test skips Settle before an assertion, it is checking that
 * the result is there at once.
 */
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.ResourceFiles;

public class BundleLoaderTests : BundleSetTest
{
    /// <summary>
    /// The list is Lua source, such as "{'a'}", pasted into the call; null becomes nil. With nil,
    /// the last argument decides between the whole set and nothing.
    /// </summary>
    private void Load(string folder, string manifest, string tag, string? list, bool all = false) =>
        Lua($"rm:LoadManifest('{folder}', '{manifest}', function() rec('initOK {tag}') end, {list ?? "nil"}, {(all ? "true" : "false")})");

    /// <summary>
    /// The method name is a parameter because UnloadAB and UnloadManifest take the same arguments.
    /// </summary>
    private void Unload(string what, string folder, string manifest, string? list) =>
        Lua($"rm:{what}('{folder}', '{manifest}', {list ?? "nil"})");

    [Fact]
    public void SharedDependenciesAreCountedAndFreedByTheirLastUser()
    {
        WriteSet("set", "main", ("c", []), ("a", ["c"]), ("b", ["c"]));
        Load("set", "main", "a", "{'a'}");
        Settle();
        Load("set", "main", "b", "{'b'}");
        Settle();
        Assert.Equal(["initOK a", "initOK b"], Journal());
        // c is not listed by either load but is held once for a and once for b, hence 2. Releasing
        // a takes one use away and leaves c loaded for b.
        Assert.Equal("a=1 b=1 c=2", Counts("set"));

        Unload("UnloadAB", "set", "main", "{'a'}");
        Assert.Equal("b=1 c=1", Counts("set"));
        Unload("UnloadAB", "set", "main", "{'b'}");
        Assert.Equal("", Counts("set"));
    }

    /// <summary>
    /// Both timings must end with the same counts. If the second request took a use of a alone,
    /// releasing the first would free b and c while a was still in use.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the second request finds the bundle loaded
    [InlineData(false)] // the second request finds its fetch running
    public void EachListedRequestHoldsTheDependenciesItsReleaseGivesBack(bool settleBetween)
    {
        // Two manifests of one folder list the same chain.
        (string, string[])[] chain = [("c", []), ("b", ["c"]), ("a", ["b"])];
        WriteSet("set", "one", chain);
        WriteSet("set", "two", chain);
        Load("set", "one", "one", "{'a'}");
        if (settleBetween) Settle();
        Load("set", "two", "two", "{'a'}");
        Settle();
        // Sorted, because two loads in flight together may complete in either order.
        Assert.Equal(["initOK one", "initOK two"], Journal().Order().ToArray());
        Assert.Equal("a=2 b=2 c=2", Counts("set"));

        Unload("UnloadAB", "set", "one", "{'a'}");
        Assert.Equal("a=1 b=1 c=1", Counts("set"));
        Unload("UnloadAB", "set", "two", "{'a'}");
        Assert.Equal("", Counts("set"));
    }

    [Fact]
    public void AChainOfDependenciesIsLoadedOnceEachAndFreedWhole()
    {
        WriteSet("set", "main", ("c", []), ("b", ["c"]), ("a", ["b"]));
        Load("set", "main", "a", "{'a'}");
        Settle();
        // c is needed by a and also by b, yet it counts 1: one listed request takes one use of
        // each bundle in its chain, however many paths lead there.
        Assert.Equal("a=1 b=1 c=1", Counts("set"));
        Unload("UnloadAB", "set", "main", "{'a'}");
        Assert.Equal("", Counts("set"));
    }

    [Fact]
    public void ASecondLoadOfAWholeSetCountsItsUserWithoutFetching()
    {
        WriteSet("set", "main", ("c", []), ("a", ["c"]), ("b", ["c"]));
        Load("set", "main", "1", null, all: true);
        Settle();
        var loaded = Counts("set");
        // With the whole set loaded, each bundle is a request of its own. c gets one use for
        // itself, one for a and one for b, so 3; a second user doubles that to 6.
        Assert.Equal("a=1 b=1 c=3", loaded);

        Load("set", "main", "2", null, all: true);
        // No Settle comes before this, so the second callback must have run inside the load call
        // itself.
        Assert.Equal(["initOK 1", "initOK 2"], Journal());
        Assert.Empty(Rm.m_DownloadingAssetBundles);
        Assert.Equal("a=2 b=2 c=6", Counts("set"));

        // One user's release leaves what the other holds.
        Unload("UnloadManifest", "set", "main", null);
        Assert.Equal(loaded, Counts("set"));
        Assert.Single(Rm.m_LoadedAssetBundleManifest);
        Unload("UnloadManifest", "set", "main", null);
        Assert.Equal("", Counts("set"));
        Assert.Empty(Rm.m_LoadedAssetBundleManifest);
        Assert.Empty(Rm.m_LoadedAssetBundles);
    }

    [Fact]
    public void ALoadDuringARunningListLoadWaitsForItAndListsThatMatchNothingFinishAtOnce()
    {
        WriteSet("set", "main", ("c", []), ("a", ["c"]));
        Load("set", "main", "first", "{'a'}");
        Load("set", "main", "second", "{'c'}");
        // With no list and no whole-set flag this load asks for no bundle, but it still queues
        // behind the running one and completes last.
        Load("set", "main", "third", null);
        Assert.Empty(Journal());
        Settle();
        Assert.Equal(["initOK first", "initOK second", "initOK third"], Journal());

        ClearJournal();
        // With nothing running, a list that matches no bundle completes inside the call, so no
        // frames are needed.
        Load("set", "main", "none", "{'nosuch'}");
        Assert.Equal(["initOK none"], Journal());
    }

    [Fact]
    public void RequestsForABundleInFlightShareOneFetchWithinAndAcrossManifests()
    {
        using var log = Log.Capture();
        WriteSet("set", "one", ("c", []));
        WriteSet("set", "two", ("c", []));
        Load("set", "one", "one", "{'c'}");
        Load("set", "one", "one again", "{'c'}");
        Load("set", "two", "two", "{'c'}");
        // Three requests are pending, but the table of running fetches has one entry, as both
        // manifests lead to the same bundle key.
        Assert.Single(Rm.m_DownloadingAssetBundles);
        Settle();
        Assert.Equal(["initOK one", "initOK one again", "initOK two"], Journal().Order().ToArray());
        // Three callbacks ran but only two uses were taken: the repeated request under manifest
        // "one" added none while the first was in flight.
        Assert.Equal("c=2", Counts("set"));
        Assert.DoesNotContain("not loaded", log.AllText);
    }

    [Fact]
    public void AManifestHeldByAnotherUserStaysUsable()
    {
        WriteSet("set", "main", ("a", []));
        Load("set", "main", "1", "{'a'}");
        Settle();
        Load("set", "main", "2", "{'a'}");
        Settle();
        // Two loads gave a two uses. This gives back one and must keep the manifest, since the
        // third load depends on it.
        Unload("UnloadManifest", "set", "main", "{'a'}");
        Assert.Equal("a=1", Counts("set"));
        Load("set", "main", "3", "{'a'}");
        Settle();
        Assert.Equal(["initOK 1", "initOK 2", "initOK 3"], Journal());
        Assert.Equal("a=2", Counts("set"));
    }

    [Fact]
    public void AMissingManifestIsLoggedAndAFailedFetchStillCompletesTheLoad()
    {
        using var log = Log.Capture();
        Load("set", "nosuch", "missing", null, all: true);
        Assert.Contains(LocalPaths.DataAddress + "set/nosuch not exist", log.AllText);
        Assert.Empty(Rm.m_LoadedAssetBundleManifest);

        var dir = WriteSet("set", "main", ("c", []), ("a", ["c"]));
        // Removed after the build, so the manifest still names c as a dependency of a and only the
        // fetch fails.
        File.Delete(Path.Combine(dir, "c.tbundle"));
        Load("set", "main", "broken", "{'a'}");
        Settle();
        // The journal holds this entry alone, so the load of the missing manifest never called
        // back. A failed dependency is different: the load completes, a is counted and c is only
        // logged.
        Assert.Equal(["initOK broken"], Journal());
        Assert.Equal("a=1", Counts("set"));
        Assert.Contains($"asset bundle {Key("set", "c")} not loaded", log.AllText);
    }

    [Fact]
    public void TheBasePathFollowsManifestLoadsAndTheSavedPaths()
    {
        WriteSet("set", "main", ("a", []));
        Load("set", "main", "1", "{'a'}");
        // Checked before Settle: the path changes when the load is called, not when it completes.
        Assert.Equal(LocalPaths.DataAddress + "set/", Rm.GetBaseDownloadingURL());
        Rm.PushBaseDownloadingURL();
        Rm.SetBaseDownloadingURL2("");
        Assert.Equal(LocalPaths.DataAddress, Rm.GetBaseDownloadingURL());
        Rm.PopBaseDownloadingURL();
        Assert.Equal(LocalPaths.DataAddress + "set/", Rm.GetBaseDownloadingURL());
        Rm.PopBaseDownloadingURL(); // nothing saved: logged, the path stays
        Assert.Equal(LocalPaths.DataAddress + "set/", Rm.GetBaseDownloadingURL());
        Settle();

        // A single release without a folder key works under the base path.
        Assert.Equal("a=1", Counts("set"));
        Lua("rm:UnloadAssetBundle2('a.tbundle')");
        Assert.Equal("", Counts("set"));
    }

    /// <summary>
    /// Scripts see a type as a global. The two file tools must be nil, and the third answer is
    /// false because ResourceManager is there.
    /// </summary>
    [Fact]
    public void ScriptsReachTheLoaderButNotTheFileTools() =>
        Assert.Equal([true, true, false], Host_.State!.DoString("return UPKFolder == nil, Zip7Mgr == nil, ResourceManager == nil")!);
}
