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
            using (var client = new TcpClient())
                await client.ConnectAsync(host.GameServer!.Address, host.GameServer.Port);
        }
        finally
        {
            await host.DisposeAsync();
        }
        using var late = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => late.ConnectAsync(host.GameServer!.Address, host.GameServer.Port));
        Directory.Delete(folder, true);
    }
}
