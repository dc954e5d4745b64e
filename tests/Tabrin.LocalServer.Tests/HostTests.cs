using System.Net.Sockets;

namespace Tabrin.LocalServer.Tests;

public class HostTests
{
    [Fact]
    public async Task AskedForGameServerStartsWithTheOthersAndStopsWithThem()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tabrin-ls-" + Guid.NewGuid().ToString("N"));
        var host = await LocalServerHost.StartAsync(new LocalServerSettings { DataFolder = folder, StartGameServer = true, PasswordIterations = 1000 });
        try
        {
            Assert.NotNull(host.Game);
            Assert.Equal(host.Game!.EndPoint, host.GameServer);
            using var client = new TcpClient();
            await client.ConnectAsync(host.GameServer!.Address, host.GameServer.Port);
            await host.DisposeAsync();
            // The stop closes the connections it had: the client's read ends. (A fresh connection to the old
            // port says nothing here: the tests beside this one may have been given that port since.)
            var stream = client.GetStream();
            int read;
            try { read = await stream.ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(30)); }
            catch (IOException) { read = 0; }
            Assert.Equal(0, read);
        }
        finally
        {
            await host.DisposeAsync();
        }
        Directory.Delete(folder, true);
    }
}
