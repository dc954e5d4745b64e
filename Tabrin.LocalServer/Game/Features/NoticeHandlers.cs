using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The server's notices: the marquee notice pushed to every game connection, one text after the other, on
/// the settings' schedule and on demand; and the configuration request, answered with the sections this
/// server keeps (the announcements as "notice"). Sections asked for that the server does not keep are left
/// out, as the client expects of a section it did not get.
/// </summary>
internal sealed class NoticeHandlers : IGameFeature
{
    public const uint Config = 0x8089;
    public const uint Led = 0x8084;

    /// <summary>The longest section list a configuration request may name.</summary>
    private const int MaxSections = 64;

    private int _next;

    public void Register(GameWorld world)
    {
        world.Handle(Config, r => AnswerConfig(world, r));
        var interval = world.Settings.MarqueeInterval;
        if (interval > TimeSpan.Zero)
            _timer = world.Clock.CreateTimer(_ => PushNext(world), null, interval, interval);
    }

    private ITimer? _timer;

    private static void AnswerConfig(GameWorld world, WorldRequest r)
    {
        var which = r.Body.TextArray("which", MaxSections);
        if (which == null)
        {
            r.ReplyError(Web.WebError.BadParameter, "缺少配置项");
            return;
        }
        r.Reply(w =>
        {
            foreach (var section in which.Distinct())
            {
                if (section != "notice") continue;
                w.WritePropertyName("notice");
                WriteAnnouncements(w, world.Store<NoticeStore>().Announcements());
            }
        });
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
