/*
 * Checks announcements and marquee texts over raw game connections. LoggedInAsync logs in as a
 * guest, then repeats the user id and session on a socket; the tests then either ask for the
 * configuration or read the frames the server pushes. Pushes arrive unasked between replies, so
 * the marquee interval each test passes to StartAsync decides whether its next frame can be taken
 * as the answer.
 */
using System.Text.Json;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.LocalServer.Tests.Game;

public class NoticeTests
{
    private const uint LedNotice = 0x4008084;

    private static Task<TestServer> StartAsync(TimeSpan marquee) =>
        TestServer.StartAsync(s => new LocalServerSettings
        {
            DataFolder = s.DataFolder,
            PasswordIterations = 1000,
            StartGameServer = true,
            MarqueeInterval = marquee,
        });

    private static async Task<RawGameClient> LoggedInAsync(TestServer server, string device)
    {
        var (reply, _) = await server.GuestLoginAsync(device);
        var client = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);
        // The session goes through the serializer so that it arrives quoted and escaped, while the
        // id is a bare number.
        var body = $"{{\"userId\":{reply.GetProperty("userId").GetUInt32()},\"gameId\":2,\"session\":{JsonSerializer.Serialize(reply.GetProperty("session").GetString())},\"login\":1}}";
        await client.SendAsync(0x1008065, body);
        // A short schedule may push a notice before the login reply.
        uint cmd;
        // NextAsync gives null after its bounded wait, and reading Value then throws, so this loop
        // cannot hang on a silent server.
        do cmd = (await client.NextAsync())!.Value.CmdId; while (cmd == LedNotice);
        Assert.Equal(0x2008065u, cmd);
        return client;
    }

    /// <summary>
    /// Takes the very next frame as the reply and skips no notices, so it fits only a server that
    /// pushes nothing meanwhile. Clone frees the element from its JsonDocument.
    /// </summary>
    private static async Task<JsonElement> ConfigAsync(RawGameClient client, string body)
    {
        await client.SendAsync(0x1008089, body);
        var frame = (await client.NextAsync())!.Value;
        Assert.Equal(0x2008089u, frame.CmdId);
        return JsonDocument.Parse(frame.Text).RootElement.Clone();
    }

    [Fact]
    public async Task TheConfigurationReplyCarriesTheAnnouncementsOnlyWhenAskedFor()
    {
        await using var server = await StartAsync(TimeSpan.Zero);
        using var client = await LoggedInAsync(server, "device-notice");

        var reply = await ConfigAsync(client, "{\"which\":[\"shop\",\"notice\"],\"version\":-1}");
        var notice = reply.GetProperty("notice");
        var titles = notice.GetProperty("c").EnumerateArray().Select(a => a[0].GetString()).ToArray();
        Assert.Equal(["更新公告", "新春活动", "防沉迷提示"], titles);
        Assert.All(notice.GetProperty("c").EnumerateArray(), a => Assert.Equal(2, a.GetArrayLength()));
        Assert.True(reply.TryGetProperty("shop", out _)); // the lobby's own section, beside the announcements

        var without = await ConfigAsync(client, "{\"which\":[\"upbrrel\"]}");
        Assert.False(without.TryGetProperty("notice", out _));
        Assert.True(without.TryGetProperty("upbrrel", out _));
    }

    [Fact]
    public async Task MarqueeNoticesReachEveryConnectionOnDemandAndOnTheSchedule()
    {
        await using var server = await StartAsync(TimeSpan.FromMilliseconds(300));
        using var a = await LoggedInAsync(server, "device-a");
        using var b = await LoggedInAsync(server, "device-b");
        var store = server.Host.World!.Store<NoticeStore>();
        var text = store.AddMarquee("恭喜获得金币", "Won coins", 2);
        Assert.Equal("恭喜获得金币^Won coins", text.Message);

        // The result is the number of connections reached, here both clients.
        Assert.Equal(2, await NoticeHandlers.PushAsync(server.Host.World, text));
        foreach (var client in new[] { a, b })
        {
            JsonElement game = default;
            // The schedule may have sent one first: look for the pushed text.
            for (int i = 0; i < 5; i++)
            {
                var frame = (await client.NextAsync())!.Value;
                Assert.Equal(LedNotice, frame.CmdId);
                game = JsonDocument.Parse(frame.Text).RootElement.GetProperty("game").Clone();
                if (game.GetProperty("msg").GetString() == text.Message) break;
            }
            // If none of the five frames matched, game still holds the last one and this assert
            // fails showing its text.
            Assert.Equal(text.Message, game.GetProperty("msg").GetString());
            Assert.Equal(2, game.GetProperty("bulletin").GetInt32());
        }

        // The schedule goes on by itself, text after text.
        var seen = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            var frame = (await a.NextAsync())!.Value;
            Assert.Equal(LedNotice, frame.CmdId);
            seen.Add(JsonDocument.Parse(frame.Text).RootElement.GetProperty("game").GetProperty("msg").GetString()!);
        }
        // Four frames with at least three different texts leave room for one repeat, but not for a
        // schedule stuck on one or two texts.
        Assert.True(seen.Count >= 3);
    }

    [Fact]
    public async Task TheScheduleEndsWithTheServer()
    {
        // Capture begins before the server starts and lasts past the assert, so a failure logged
        // at any point between is in the entries.
        using var capture = Tabrin.Engine.Diagnostics.Log.Capture();
        var server = await StartAsync(TimeSpan.FromMilliseconds(20));
        using (await LoggedInAsync(server, "device-stop")) { }
        // Disposed by hand, not by await using, since the check must come after the stop; the 300
        // ms wait then covers about 15 periods of 20 ms.
        await server.DisposeAsync();
        // Several periods after the stop: a schedule still running would read the closed (deleted) store.
        await Task.Delay(300);
        Assert.DoesNotContain(capture.Entries, e => e.Text.Contains("marquee push failed"));
    }
}
