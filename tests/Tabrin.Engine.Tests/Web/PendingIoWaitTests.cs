/*
 * Checks Host.PendingIoWait against a reply that takes 200 ms of real time. A coroutine in Fetcher
 * yields on the request and notes the frame in which it resumes, and the test compares that with
 * the few frames it ran.
 */
using System.Collections;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Web;

namespace Tabrin.Engine.Tests.Web;

/// <summary>A headless host on its virtual clock can wait, between frames, for replies in flight.</summary>
public class PendingIoWaitTests : EngineTest
{
    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        /// <summary>
        /// Stays -1 until the reply has arrived.
        /// </summary>
        public int DoneAtFrame = -1;

        protected override void Start() => StartCoroutine(Fetch());

        private IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            yield return request;
            DoneAtFrame = Tabrin.Engine.Loop.Time.FrameCount;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplyThatTakesRealTimeArrivesWithinAFewFramesOnlyWhenTheHostWaits(bool wait)
    {
        using var server = new LoopbackHttpServer(async (_, ct) =>
        {
            await Task.Delay(200, ct);
            return LoopbackHttpServer.Response.Text(200, "ok");
        });
        if (wait) Host.PendingIoWait = TimeSpan.FromSeconds(5);
        var fetcher = new GameObject("f").AddComponent<Fetcher>();
        // Has to be set before the first frame, because Start begins the fetch with it.
        fetcher.Url = server.Url("/slow");
        Host.RunFrames(4);
        Assert.Equal(wait, fetcher.DoneAtFrame > 0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Without the wait, four frames pass long before the reply; these pauses give it real
        // time, up to 5 s.
        while (fetcher.DoneAtFrame < 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Host.RunFrames(1);
            Thread.Sleep(5);
        }
        Assert.True(fetcher.DoneAtFrame > 0);
    }
}
