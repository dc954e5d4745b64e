/*
 * Base of the hall tests: sets the player's id, which the rank rows are matched against, and
 * passes JSON straight to the network manager's handler, so replies are processed synchronously.
 */
using System.Text;

namespace Tabrin.Client.Tests.Hall;

/// <summary>Replies handed to the network manager's dispatch as received packets (no socket).</summary>
public abstract class HallTest : ClientTest
{
    protected HallTest() => MgrGameData.Instance.UserId = 100_001;

    protected static void Answer(uint cmd, string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        MgrNetWork.Instance.Handle(cmd, new stRecv(new stNetHeader(cmd, (uint)body.Length), body));
    }

    /// <summary>
    /// Ids count up from 1 by position; the models keep the given order.
    /// </summary>
    protected static void Activities(params int[] models) =>
        MgrGameData.Instance.ActivityListInfo = new ActivityListAck { l = models.Select((m, i) => new ActivityListAck.acInfo { id = i + 1, model = m, name = "活动" + m }).ToArray() };
}
