/*
 * Follows a marquee notice from the world's store, through the server's push and the client's
 * socket, to the banner's queue, once for each language setting. Each case writes the language
 * preference, builds a bare banner, connects, and only then stores and pushes the notice. Frames
 * run by Pump let the client take it in, and the text is read from the queue, not from anything
 * drawn.
 */
using System.Diagnostics;
using System.Numerics;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;
using Tabrin.Tests.Shared;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.EndToEnd.Tests.Game;

/// <summary>The world's marquee notice over the client's real socket onto the hall's banner, in the language
/// the player chose (the preference the settings window's language switch writes).</summary>
public sealed class MarqueeWorldTests : IClassFixture<GameWorldFixture>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly GameWorldFixture _fixture;
    private readonly HeadlessHost _host;
    private readonly bool _oldConsole = Log.ToConsole;
    /// <summary>
    /// xUnit builds a new instance for each case, so this starts at zero both times, while the
    /// fixture's server serves both.
    /// </summary>
    private int _connects;

    public MarqueeWorldTests(GameWorldFixture fixture)
    {
        _fixture = fixture;
        Log.ToConsole = false;
        EngineRuntime.Reset();
        TestServices.Install(new ClientSettings(), credentials: new MemoryCredentialStore());
        _host = new HeadlessHost();
        MgrMessage.Instance.AddEventListener(AsyncEventType.E_ConnectSuc, _ => _connects++);
    }

    public void Dispose()
    {
        MgrNetWork.Instance.DisConnect(true);
        EngineRuntime.Reset();
        Log.ToConsole = _oldConsole;
    }

    private void Pump(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        _host.RunUntil(() =>
        {
            if (condition()) return true;
            if (clock.Elapsed > Patience) throw new TimeoutException("condition not met in time");
            Thread.Sleep(2);
            return false;
        }, maxFrames: 100_000);
    }

    private static UIBroadcast Banner()
    {
        // The two named children are in place before the component is added and LuaAwake is
        // called.
        var go = new GameObject("UIBroadcast", typeof(RectTransform));
        foreach (var name in new[] { "broadcastBase_ONE", "broadcastBase_TWO" })
            new GameObject(name, typeof(RectTransform)).Transform.SetParent(go.Transform, false);
        var banner = go.AddComponent<UIBroadcast>();
        banner.LuaAwake();
        banner.SetType(BroadcastType.Main);
        // Nothing is scrolled here: the queue is what the test reads.
        HostCallLua.UIBroadcastUpdate = true;
        return banner;
    }

    /// <summary>
    /// The notice's term 蓝钻 is itself replaced: 藍鉆 in the Chinese text, "Blue diamond" with a space
    /// on either side in the English one. Those spaces join the ones already in "Won 500 蓝钻 today",
    /// hence the doubled spaces expected.
    /// </summary>
    [Theory]
    [InlineData(1, "Won 500  Blue diamond  today")]
    [InlineData(0, "今日赢得500藍鉆")]
    public void APushedNoticeReachesTheBannerInTheChosenLanguage(int language, string shown)
    {
        PlayerPrefs.SetInt(MgrBroadcast.LanguageKey, language);
        var banner = Banner();
        var game = _fixture.Server.Game!.EndPoint;
        MgrNetWork.Instance.Connect(game.Address.ToString(), game.Port);
        Pump(() => _connects == 1);
        // The client's connect event does not tell what the server has registered, so the push
        // also waits for an open connection there.
        Pump(() => _fixture.Server.Game.OpenConnections.Count > 0);

        var world = _fixture.Server.World!;
        var text = world.Store<NoticeStore>().AddMarquee("今日赢得500蓝钻", "Won 500 蓝钻 today", 1);
        // No frames run during this wait, so the push has to finish without the client's help; a
        // timeout returns false and fails the assertion.
        Assert.True(NoticeHandlers.PushAsync(world, text).Wait(Patience));
        Pump(() => banner.BroadcastList.Count > 0);
        Assert.Equal(shown, banner.BroadcastList.Peek());
    }
}
