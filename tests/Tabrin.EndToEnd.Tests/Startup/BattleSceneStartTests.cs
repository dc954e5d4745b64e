using System.Numerics;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The battle scene "betMode" as the program starts it, with the shipped battle scripts: the root
/// waits for the full script packages, then the practice table flies birds that the cannon hits and catches.</summary>
public sealed class BattleSceneStartTests : IDisposable
{
    private readonly StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ThePracticeTableRunsOnceTheBattleScriptsAreIn()
    {
        SceneManager.LoadScene("betMode");
        _f.Host.RunFrames(2);
        var root = GameObject.Find("BattleRoot")!;
        Assert.False(root.ActiveSelf);
        Assert.True(_f.RunUntil(() => root.ActiveSelf), "the battle root did not open");
        Assert.True(ScriptContract.BootUpdate.IsFinished(_f.Lua)); // the battle modules are full-package modules
        Assert.NotNull(BattleManager.Instance);
        _f.Host.RunFrames(2);
        Assert.True(_f.Logged("BattleManagerLua: practice table started"));
        Assert.NotEmpty(MgrBattleData.Instance.DictCurBirds);

        _f.Lua.State!.DoString("BattleManagerLua.autoFire = true");
        _f.Lua.State.DoString("BattleManagerLua.FireLaser(1, Vector3.New(0, 0, 0))");
        _f.Host.RunSeconds(12);
        foreach (var line in new[] { "battle: created bird", "battle: bullet of seat 1 hit bird", "flashed", "caught after 5 hits", "died", "battle: laser 1 fired" })
            Assert.True(_f.Logged(line), line);
        Assert.DoesNotContain(_f.Lines, l => l.Text.StartsWith("lua调用失败") || l.Text.Contains("handler failed"));
        // Every bird on the map is a live, active bird of the table.
        Assert.All(MgrBattleData.Instance.DictCurBirds, pair => Assert.True(pair.Value.GameObject.ActiveInHierarchy && pair.Value.UID == pair.Key));
    }

    [Fact]
    public void TheMainCameraMapsInterfaceWorldPointsOneToOneOntoScreenPixels()
    {
        SceneManager.LoadScene("betMode");
        _f.Host.RunFrames(2);
        var cam = Camera.Main!;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(123, 456, 0), new Vector3(1920, 1080, 0) })
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.Equal(p.X, s.X, 3);
            Assert.Equal(p.Y, s.Y, 3);
        }
        var back = cam.ScreenToWorldPoint(new Vector3(700, 300, -cam.Transform.Position.Z));
        Assert.Equal(700, back.X, 3);
        Assert.Equal(300, back.Y, 3);
    }
}
