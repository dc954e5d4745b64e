/*
 * Checks the file-backed credential store in a real temporary folder and the memory store through
 * their shared interface. A second FileCredentialStore on the same folder plays the part of a
 * restart, so what it reads must have come from disk. File modes are read back after writing,
 * rewriting and opening, and the captured log is searched for the stored value.
 */
using System.Runtime.Versioning;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Engine.Tests.Storage;

[SupportedOSPlatform("linux")]
public class CredentialStoreTests
{
    /// <summary>
    /// Mode 0600. The tests compare with this constant of their own, so a change to the store's
    /// constant would show up.
    /// </summary>
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void FileIsUserOnlyFromTheStartAndSurvivesARestart()
    {
        using var dir = new TempFolder();
        var store = new FileCredentialStore(dir.Path);
        Assert.Null(store.Get("cookie"));
        Assert.True(store.Set("cookie", "sid=abc; Path=/"));
        Assert.True(store.Set("token", "t-1"));
        Assert.Equal(UserOnly, File.GetUnixFileMode(store.FilePath));

        var again = new FileCredentialStore(dir.Path);
        Assert.Equal("sid=abc; Path=/", again.Get("cookie"));
        Assert.True(again.Delete("token"));
        // The result tells whether the key was there, so a second delete gives false.
        Assert.False(again.Delete("token"));
        // No save call is needed: Delete has already rewritten the file, which is why the mode is
        // checked once more below.
        Assert.Null(new FileCredentialStore(dir.Path).Get("token"));
        Assert.Equal(UserOnly, File.GetUnixFileMode(store.FilePath));
    }

    [Fact]
    public void TheTemporaryFileIsUserOnlyBeforeItReplacesTheOldOne()
    {
        using var dir = new TempFolder();
        var target = dir.File("secret.json");
        // A create mode applies only to a new file, so writing into this leftover would keep its
        // wider mode.
        File.WriteAllText(AtomicFile.TemporaryPathFor(target), "left by a crash"); // default mode 0644
        // Stays null if the callback is never called, which makes the comparison below fail.
        UnixFileMode? seen = null;
        AtomicFile.WriteAllBytes(target, "s"u8, FileCredentialStore.UserOnly, temp => seen = File.GetUnixFileMode(temp));
        Assert.Equal(UserOnly, seen);
        Assert.Equal(UserOnly, File.GetUnixFileMode(target));
    }

    [Fact]
    public void AFileOpenToOthersIsRestrictedOnOpen()
    {
        using var dir = new TempFolder();
        new FileCredentialStore(dir.Path).Set("k", "v");
        var path = Path.Combine(dir.Path, FileCredentialStore.FileName);
        // Widens the mode to 0644; merely opening the store must bring it back to 0600 and keep
        // the value readable.
        File.SetUnixFileMode(path, UserOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("v", new FileCredentialStore(dir.Path).Get("k"));
        Assert.Equal(UserOnly, File.GetUnixFileMode(path));
    }

    [Fact]
    public void ValuesNeverReachTheLogEvenInErrors()
    {
        const string secret = "Sx9-very-secret-cookie-value";
        using var dir = new TempFolder();
        using var log = Log.Capture();

        // A damaged file whose parser error would quote the secret.
        var path = Path.Combine(dir.Path, FileCredentialStore.FileName);
        // The secret stands without quotes, so parsing fails at its first letter. That is why the
        // log is also searched for 'S' below.
        File.WriteAllText(path, "{\"format\":\"tabrin-credentials\",\"version\":1,\"values\":{\"cookie\":" + secret + "}}");
        var store = new FileCredentialStore(dir.Path);
        Assert.Null(store.Get("cookie"));
        Assert.Single(Directory.GetFiles(dir.Path, FileCredentialStore.FileName + ".corrupt-*"));

        // A write that fails (a folder stands where the file must go).
        Directory.CreateDirectory(path);
        Assert.False(store.Set("cookie", secret));
        Assert.Equal(secret, store.Get("cookie")); // kept in memory all the same

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("credentials file") && e.Text.Contains("damaged"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"cookie\" could not be saved"));
        Assert.DoesNotContain(secret, log.AllText);
        Assert.DoesNotContain("'S'", log.AllText);
        // The set-aside copy still holds the secret, so it stays user-only.
        Assert.Equal(UserOnly, File.GetUnixFileMode(
            Assert.Single(Directory.GetFiles(dir.Path, FileCredentialStore.FileName + ".corrupt-*"))));
    }

    [Fact]
    public void MemoryStoreBehavesLikeTheFileStore()
    {
        // Held as the interface, so only the shared contract is exercised.
        ICredentialStore store = new MemoryCredentialStore();
        Assert.Null(store.Get("a"));
        Assert.True(store.Set("a", "1"));
        Assert.Equal("1", store.Get("a"));
        Assert.True(store.Delete("a"));
        Assert.False(store.Delete("a"));
    }
}
