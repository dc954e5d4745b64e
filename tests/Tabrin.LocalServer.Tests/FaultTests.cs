/*
 * Plants fault rules in the web server, sends guest logins and checks both what the client sees
 * and what the request log keeps. A rule names a kind of fault and, if wanted, a path; a matching
 * request uses it up unless Times says otherwise. Each test starts its own server, so rules and
 * log entries are not shared.
 */
using System.Net;
using System.Text.Json;
using Tabrin.LocalServer.Http;

namespace Tabrin.LocalServer.Tests;

public class FaultTests
{
    private const string Login = "v1/user/loginByGuest";

    [Fact]
    public async Task Status_error_body_and_missing_cookie_faults_apply_once_then_the_service_is_normal()
    {
        await using var server = await TestServer.StartAsync();
        var faults = server.Host.Web.Faults;
        // All three rules match the same path and are used in the order they were added, one per
        // request, so the checks below must keep this order.
        faults.Add(new FaultRule(FaultKind.Status, Login));
        faults.Add(new FaultRule(FaultKind.ErrorBody, Login) { ErrorCode = 12, ErrorDesc = "实名认证" });
        faults.Add(new FaultRule(FaultKind.NoSetCookie, Login));

        using (var r = await server.PostAsync(Login, TestServer.GuestBody("d")))
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        var error = await server.PostJsonAsync(Login, TestServer.GuestBody("d"));
        Assert.Equal(12, error.GetProperty("error").GetInt32());
        Assert.Equal("实名认证", error.GetProperty("desc").GetString());
        using (var r = await server.PostAsync(Login, TestServer.GuestBody("d")))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.False(r.Headers.Contains("Set-Cookie"));
            // The body is still a normal login with its session; only the cookie header is left
            // out.
            Assert.True(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.TryGetProperty("session", out _));
        }
        // A used-up rule leaves the list.
        Assert.Equal(0, faults.Count);
        await server.GuestLoginAsync("d");
        // Faulted requests are logged too. The error body travels with status 200, so only the
        // first entry shows a failure.
        Assert.Equal([500, 200, 200, 200], server.Host.Web.Requests.Entries.Select(e => e.Status));
    }

    [Fact]
    public async Task A_rule_without_a_count_matches_by_prefix_until_cleared()
    {
        await using var server = await TestServer.StartAsync();
        // Times = 0 sets no limit, and the trailing * makes the rest of the path a prefix. Without
        // the Clear below the last login would get 404 as well.
        server.Host.Web.Faults.Add(new FaultRule(FaultKind.NotFound, "v1/user/*") { Times = 0 });
        for (int i = 0; i < 3; i++)
            using (var r = await server.PostAsync(Login, TestServer.GuestBody("d"))) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        server.Host.Web.Faults.Clear();
        await server.GuestLoginAsync("d");
    }

    [Fact]
    public async Task A_hung_reply_times_out_the_client_and_is_released_when_the_server_stops()
    {
        await using var server = await TestServer.StartAsync();
        // Two uses: one for the impatient client, one for the request still pending when the
        // server stops.
        server.Host.Web.Faults.Add(new FaultRule(FaultKind.Hang, Login) { Times = 2 });
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.PostAsync(server.Web(Login), new StringContent("{}")));

        var pending = server.Http.PostAsync(server.Web(Login), new StringContent("{}"));
        // Status 0 marks a request without a reply. Waiting for the second entry makes sure the
        // pending request has reached the server before it is stopped.
        Assert.NotNull(await server.Host.Web.Requests.WaitForAsync(e => e.Status == 0 && server.Host.Web.Requests.Entries.Count == 2, TimeSpan.FromSeconds(10)));
        await server.Host.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        // The stop must break the pending call; the time limits turn a hang into a failure.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => pending.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.All(server.Host.Web.Requests.Entries, e => Assert.Equal(0, e.Status));
    }

    [Fact]
    public async Task A_closed_connection_gives_the_client_a_transport_error()
    {
        await using var server = await TestServer.StartAsync();
        // Without a path the rule takes whichever request comes first, and the login after it goes
        // through.
        server.Host.Web.Faults.Add(new FaultRule(FaultKind.CloseConnection));
        await Assert.ThrowsAsync<HttpRequestException>(() => server.PostAsync(Login, TestServer.GuestBody("d")));
        await server.GuestLoginAsync("d");
    }
}
