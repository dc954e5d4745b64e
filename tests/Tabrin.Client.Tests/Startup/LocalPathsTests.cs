namespace Tabrin.Client.Tests.Startup;

public class LocalPathsTests
{
    [Theory]
    [InlineData("/tmp/tabrin-p", "/tmp/tabrin-p/lua/x.tbundle", "/tmp/tabrin-p/lua/x.tbundle")]
    [InlineData("/tmp/tabrin-p/", "/tmp/tabrin-p/x.bin", "/tmp/tabrin-p/x.bin")] // a folder given with its separator
    [InlineData("/tmp/tabrin-p", "/tmp/tabrin-p/a/../x.bin", "/tmp/tabrin-p/x.bin")]
    [InlineData("/tmp/tabrin-p", "/tmp/tabrin-p/../x.bin", null)]
    [InlineData("/tmp/tabrin-p", "/tmp/tabrin-px/x.bin", null)]                  // a sibling sharing the prefix
    [InlineData("/tmp/tabrin-p", "/tmp/tabrin-p", null)]                         // the folder itself is no file in it
    [InlineData("/tmp/tabrin-p", "/etc/passwd", null)]
    public void APathCountsAsInsideOnlyWhenItsFullFormIsBelowTheFolder(string folder, string path, string? expected) =>
        Assert.Equal(expected, LocalPaths.InsideFolder(folder, path));
}
