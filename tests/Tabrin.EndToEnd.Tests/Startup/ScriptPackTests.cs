/*
 * Packs the repository's script folders and compares the result with what the client looks up:
 * package names, module paths, the launch scene and the version folder with its MD5 list. Packing
 * works in memory and returns bytes by package name; WriteServerVersion then puts them on disk,
 * where the list is checked against the written files. A second test feeds in a folder whose
 * package name the client does not know and expects packing to fail.
 */
using Tabrin.Client;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.LocalServer.Update;
using Tabrin.Pack;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Startup;

public class ScriptPackTests : IDisposable
{
    /// <summary>
    /// Unique for each test, as xUnit creates a new instance per test. One test uses it as the
    /// output folder, the other as the script source.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tabrin-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static string LaunchScene => Path.Combine(RepoFolders.Content, "scenes", "launch.scene");

    [Fact]
    public void EachScriptFolderBecomesThePackageTheLoaderLooksUpAndTheListNamesEveryFileWithItsMd5()
    {
        var files = ScriptPacker.Pack(RepoFolders.Scripts, LaunchScene);
        var known = LuaManager.BootPackageNames.Concat(LuaManager.FullPackageNames).Select(n => n + AppConst.ExtName).ToHashSet();
        // The launch scene's package is in neither name list, so it is left out here and opened
        // separately below.
        Assert.All(files.Keys.Where(k => k != LuaManager.LaunchScenePackage), k => Assert.Contains(k, known));
        foreach (var boot in LuaManager.BootPackageNames) Assert.Contains(boot + AppConst.ExtName, files.Keys);

        // A module is found in the package its path names.
        var misc = AssetBundle.LoadFromMemory(files["lua/lua_misc.tbundle"])!;
        // PackageOf splits a module path into package and file name: "misc/functions" belongs to
        // lua_misc, and the file is stored there with ".lua" added.
        Assert.Equal("lua_misc", LuaScriptLoader.PackageOf("misc/functions", out var file));
        Assert.True(misc.Contains(file + ".lua"));
        misc.Unload(true);
        var launch = AssetBundle.LoadFromMemory(files[LuaManager.LaunchScenePackage])!;
        Assert.Equal(File.ReadAllText(LaunchScene), launch.LoadAsset<TextAsset>("launch.scene")!.Text);
        launch.Unload(true);

        ScriptPacker.WriteServerVersion(_dir, "1.0.0", files);
        var folder = Path.Combine(_dir, "scripts", "1.0.0");
        foreach (var line in File.ReadAllLines(Path.Combine(folder, "files.txt")))
        {
            var (name, md5) = (line.Split('|')[0], line.Split('|')[1]);
            Assert.Matches("^[0-9a-f]{32}$", md5);
            // The hash is taken from the file on disk, so this also proves that each listed
            // package was written under its listed name.
            Assert.Equal(UpdateFiles.Md5(File.ReadAllBytes(Path.Combine(folder, name))), md5);
        }
        // The loop above sees only listed files; the count catches a package missing from the
        // list.
        Assert.Equal(files.Count, File.ReadAllLines(Path.Combine(folder, "files.txt")).Length);
        Assert.Equal("1.0.0\n", File.ReadAllText(Path.Combine(_dir, "scripts", "VerInfo.txt")));
        Assert.Equal("1.0.0", ScriptPacker.ScriptVersion(Path.Combine(RepoFolders.Content, "Resources")));
    }

    [Fact]
    public void AFolderThatMakesNoPackageOfTheClientIsABuildError()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "widgets"));
        File.WriteAllText(Path.Combine(_dir, "widgets", "W.lua"), "return 1");
        // The folder "widgets" would become lua/lua_widgets, which the client never loads. The
        // message must name that package so that the wrong folder can be found.
        var e = Assert.Throws<InvalidDataException>(() => ScriptPacker.Pack(_dir, LaunchScene));
        Assert.Contains("lua/lua_widgets", e.Message);
    }
}
