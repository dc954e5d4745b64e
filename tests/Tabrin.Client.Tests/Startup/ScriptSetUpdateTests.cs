/*
 * Checks that a script update is staged beside the installed packages and moved in as one set or
 * not at all. NewerSet writes version 1.0.0 to a temporary folder and builds an update to 1.0.1 in
 * which two packages differ. The tests put bytes at the set's staging paths with Stage, then call
 * HasArrived, Commit or RecoverOrClear and read the installed files back with Local. Dispose
 * removes the folder, whose random name keeps test instances apart.
 */
using System.Text;

namespace Tabrin.Client.Tests.Startup;

public class ScriptSetUpdateTests : IDisposable
{
    private const string Main = "lua/lua.tbundle";
    private const string Mgr = "lua/lua_mgr.tbundle";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "tabrin-set-" + Guid.NewGuid().ToString("N")) + "/";

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    /// <summary>
    /// The manager package is appended because it is not among the boot packages, so the list
    /// covers both kinds.
    /// </summary>
    private static readonly string[] Names =
        LuaManager.BootPackageNames.Select(n => n + AppConst.ExtName).Append(Mgr).ToArray();

    /// <summary>
    /// The content spells out name and version, so a differing version gives a differing MD5 and a
    /// failed assertion shows which copy was found.
    /// </summary>
    private static byte[] Bytes(string name, string version) => Encoding.UTF8.GetBytes(name + " of " + version);

    private static string ListOf(string version) =>
        string.Concat(Names.Select(n => $"{n}|{LuaManager.Md5Of(Bytes(n, version))}\n"));

    private string Local(string name) => File.ReadAllText(Path.Combine(_data, name));

    // Version 1.0.0 in place; version 1.0.1 changes the main boot package and the manager package.
    private ScriptSetUpdate NewerSet()
    {
        foreach (var name in Names)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_data, name))!);
            File.WriteAllBytes(Path.Combine(_data, name), Bytes(name, "1.0.0"));
        }
        File.WriteAllText(Path.Combine(_data, "files.txt"), ListOf("1.0.0"));
        // Packages other than Main and Mgr keep the MD5 of their 1.0.0 bytes, which the installed
        // files already match.
        var list = string.Concat(Names.Select(n => $"{n}|{LuaManager.Md5Of(Bytes(n, n is Main or Mgr ? "1.0.1" : "1.0.0"))}\n"));
        return ScriptSetUpdate.FromList(_data, "1.0.1", "https://update.test/scripts/1.0.1/", "20260101000000", list, Names[..5], out _)!;
    }

    private static void Stage(ScriptSetUpdate set, string name, byte[] bytes)
    {
        var path = set.StagingPath(name)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void TheSetIsMovedInOnlyWhenEveryChangedPackageIsStagedWithItsListedMd5AndTheListGoesLast()
    {
        var set = NewerSet();
        Assert.True(set.HasArrived("lua/lua_misc.tbundle")); // unchanged: in place already
        Assert.False(set.HasArrived(Main));
        Assert.Equal("https://update.test/scripts/1.0.1/" + Mgr + "?v=20260101000000", set.PackageUrl(Mgr));

        Stage(set, Main, Bytes(Main, "1.0.1"));
        // One bad package must hold back the good one too: Main is staged correctly here, yet its
        // installed copy stays at 1.0.0 after Commit returns false.
        Stage(set, Mgr, Bytes(Mgr, "tampered"));
        Assert.False(set.Commit());
        Assert.False(set.Commit(), "a second try commits no more than the first");
        Assert.Equal(Main + " of 1.0.0", Local(Main));
        Assert.Equal(ListOf("1.0.0"), Local("files.txt"));

        // Only Mgr is staged again. The Commit below succeeds without a new copy of Main, so a
        // refused commit has to leave the good staged files in place.
        Stage(set, Mgr, Bytes(Mgr, "1.0.1"));
        Assert.True(set.HasArrived(Mgr));
        Assert.True(set.Commit());
        Assert.Equal(Main + " of 1.0.1", Local(Main));
        Assert.Equal(Mgr + " of 1.0.1", Local(Mgr));
        Assert.Equal(set.ListText, Local("files.txt"));
        Assert.False(Directory.Exists(ScriptSetUpdate.StagingFolder(_data)));
    }

    [Theory]
    [InlineData("lua/../../x.tbundle")]
    [InlineData("/etc/passwd")]
    [InlineData("lua/lua_view.tbundle")] // a package of the client the list does not name
    public void ANameTheListDoesNotHoldHasNoAddressAndNoStagingPath(string name)
    {
        var set = NewerSet();
        Assert.Null(set.PackageUrl(name));
        Assert.Null(set.StagingPath(name));
        Assert.False(set.HasArrived(name));
    }

    [Fact]
    public void AStagedSetWithoutItsListIsDroppedAtTheNextSetUp()
    {
        var set = NewerSet();
        // The staging folder now holds a package but no file list, so RecoverOrClear must drop it
        // rather than finish the move.
        Stage(set, Main, Bytes(Main, "1.0.1"));
        ScriptSetUpdate.RecoverOrClear(_data);
        Assert.False(Directory.Exists(ScriptSetUpdate.StagingFolder(_data)));
        Assert.Equal(Main + " of 1.0.0", Local(Main));
        Assert.Equal(ListOf("1.0.0"), Local("files.txt"));
    }
}
