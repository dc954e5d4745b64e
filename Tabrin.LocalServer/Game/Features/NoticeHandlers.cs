using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The server's notices: the marquee notice pushed to every game connection, one text after the other, on
/// the settings' schedule and on demand; and the announcements, the configuration reply's "notice" section.
/// </summary>
internal sealed class NoticeHandlers : IGameFeature
{
    public const uint Led = 0x8084;

    private int _next;

    public void Register(GameWorld world)
    {
        var interval = world.Settings.MarqueeInterval;
        if (interval <= TimeSpan.Zero) return;
        _timer = world.Clock.CreateTimer(_ => PushNext(world), null, interval, interval);
        // A stopped world's stores are closed (its folder may already be gone): the schedule ends with it.
        world.Stopping.Register(() => _timer?.Dispose());
    }

    private ITimer? _timer;

    /// <summary>Writes the "notice" section of a configuration reply: the announcements, [title, body] each.</summary>
    internal static void WriteSection(GameWorld world, Utf8JsonWriter w)
    {
        w.WritePropertyName("notice");
        WriteAnnouncements(w, world.Store<NoticeStore>().Announcements());
    }

    internal static void WriteAnnouncements(Utf8JsonWriter w, IReadOnlyList<Announcement> announcements)
    {
        w.WriteStartObject();
        w.WriteStartArray("c");
        foreach (var a in announcements)
        {
            w.WriteStartArray();
            w.WriteStringValue(a.Title);
            w.WriteStringValue(a.Body);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteNumber("id", NoticeStore.AnnouncementsVersion);
        w.WriteEndObject();
    }

    private void PushNext(GameWorld world)
    {
        if (world.Stopping.IsCancellationRequested) return;
        try
        {
            var texts = world.Store<NoticeStore>().Marquee();
            if (texts.Count == 0) return;
            var text = texts[(int)((uint)Interlocked.Increment(ref _next) % texts.Count)];
            _ = PushAsync(world, text);
        }
        catch (Exception e)
        {
            Log.Error($"game world: marquee push failed: {e.Message}");
        }
    }

    /// <summary>Sends one marquee notice to every open game connection; the number it reached.</summary>
    public static async Task<int> PushAsync(GameWorld world, MarqueeText text)
    {
        int reached = 0;
        long ts = world.Clock.GetUtcNow().ToUnixTimeSeconds();
        foreach (var connection in world.Server.OpenConnections)
        {
            bool sent = await world.NotifyAsync(connection, Led, w =>
            {
                w.WritePropertyName("game");
                w.WriteStartObject();
                w.WriteString("msg", text.Message);
                w.WriteNumber("ts", (int)ts);
                w.WriteNumber("bulletin", text.Bulletin);
                w.WriteEndObject();
            }).ConfigureAwait(false);
            if (sent) reached++;
        }
        Log.Info($"game world: marquee notice {text.Id} sent to {reached} connections");
        return reached;
    }
}
