using System.Net;
using Tabrin.LocalServer;

namespace Tabrin.EndToEnd.Tests.Web;

/// <summary>One local server (web service and server list) on a fresh data folder for a test class.</summary>
public sealed class LocalWebFixture : IAsyncLifetime
{
    public static readonly IPEndPoint GameEndPoint = new(IPAddress.Loopback, 8101);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tabrin-e2e-web-" + Guid.NewGuid().ToString("N"));
    public LocalServerHost Server { get; private set; } = null!;

    /// <summary>Verification codes the server "sent", by mobile number.</summary>
    public Dictionary<string, string> Codes { get; } = new();

    public async Task InitializeAsync()
    {
        Server = await LocalServerHost.StartAsync(new LocalServerSettings
        {
            DataFolder = Folder,
            GameServer = GameEndPoint,
            PasswordIterations = 1000,
        });
        Server.Web.VerifyCodeSent += (mobile, code) => { lock (Codes) Codes[mobile] = code; };
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
