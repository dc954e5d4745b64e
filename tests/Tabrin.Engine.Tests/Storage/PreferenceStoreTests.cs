/*
 * Checks that preferences keep value and type across a reopen, and that the file on disk changes
 * only on Save or Flush. Each test works in its own temporary folder and opens a second
 * PreferenceStore there to see what really reached the disk. Interrupted writes are simulated
 * through a hook just before the rename, and damaged files are planted before the store is opened.
 * The last test covers the static facade, which forwards to one open store at a time.
 */
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        using var dir = new TempFolder();
        var first = new PreferenceStore(dir.Path);
        first.SetInt("LastJoinRoomConsumeType", -7);
        first.SetFloat("volume", 0.1f);
        first.SetFloat("max", float.MaxValue);
        // JSON has no number form for NaN or the infinities, so these two check that the store has
        // its own way to write them.
        first.SetFloat("nan", float.NaN);
        first.SetFloat("inf", float.NegativeInfinity);
        // Mixes non-ASCII characters, quotes, a line break and a control character, which the file
        // must escape or encode without loss.
        first.SetString("name", "玩家 \"one\"\nline2\u0001");
        first.SetString("empty", "");
        // Set and removed before the first save, so the key must never show up in the file.
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        Assert.True(first.Save());

        var second = new PreferenceStore(dir.Path);
        Assert.Equal(-7, second.GetInt("LastJoinRoomConsumeType"));
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.Equal(float.MaxValue, second.GetFloat("max"));
        Assert.True(float.IsNaN(second.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, second.GetFloat("inf"));
        Assert.Equal("玩家 \"one\"\nline2\u0001", second.GetString("name"));
        Assert.True(second.HasKey("empty"));
        Assert.False(second.HasKey("gone"));
        // Loading values does not count as a change; a freshly opened store has nothing to save.
        Assert.False(second.IsDirty);

        // A key has one type: reading it as another gives the default, not a conversion.
        Assert.Equal(5, second.GetInt("volume", 5));
        Assert.Equal("d", second.GetString("LastJoinRoomConsumeType", "d"));
        Assert.Equal(2f, second.GetFloat("name", 2f));
        Assert.Equal(0, second.GetInt("missing"));
    }

    [Fact]
    public void ChangesWithoutSaveOrFlushAreNotOnDisk()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("a", 1);
        // Setting a value does not even create the file.
        Assert.False(File.Exists(store.FilePath));
        Assert.True(store.Flush());
        store.DeleteAll();
        // DeleteAll has emptied only the memory of the first store; the file still holds what
        // Flush wrote.
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("a"));
        store.Save();
        Assert.Empty(new PreferenceStore(dir.Path).GetKeys());
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFileIntact()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetString("k", "old");
        store.Save();
        // Compared byte for byte later, so even a rewrite with equal values but another layout
        // would be noticed.
        var before = File.ReadAllBytes(store.FilePath);

        store.SetString("k", "new");
        string? tempSeen = null;
        // Called with the temporary path once that file is written and before it replaces the
        // target. Throwing here stops the save at its most delicate point.
        store.BeforeRenameForTests = temp =>
        {
            tempSeen = temp;
            Assert.Contains("new", File.ReadAllText(temp)); // the new content was complete on disk
            throw new IOException("simulated power loss");
        };
        using (var log = Log.Capture())
        {
            // Save catches the I/O error, logs it and returns false, so callers have to look at
            // the result.
            Assert.False(store.Save());
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("simulated power loss"));
        }
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.Equal("old", new PreferenceStore(dir.Path).GetString("k"));
        // Proves that the hook ran. File.Exists(null) is false, so without this the last assertion
        // could pass for nothing.
        Assert.NotNull(tempSeen);

        // The change is still pending in memory and the next save goes through.
        store.BeforeRenameForTests = null;
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.Equal("new", new PreferenceStore(dir.Path).GetString("k"));
        // After a save that succeeds, the temporary file of the failed one is gone too.
        Assert.False(File.Exists(tempSeen));
    }

    /// <summary>
    /// The rows fail at different depths: JSON cut short, no content, zero bytes, an array as root,
    /// a wrong format name, an unknown version, a fraction given as int, two types for one key, and
    /// a bare number in place of a typed value.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":\"tabrin-preferences\",\"version\":1,\"values\":{\"k\":{\"int\":5}")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000\u0000")]
    [InlineData("[1,2]")]
    [InlineData("{\"format\":\"other\",\"version\":1,\"values\":{}}")]
    [InlineData("{\"format\":\"tabrin-preferences\",\"version\":99,\"values\":{}}")]
    [InlineData("{\"format\":\"tabrin-preferences\",\"version\":1,\"values\":{\"k\":{\"int\":1.5}}}")]
    [InlineData("{\"format\":\"tabrin-preferences\",\"version\":1,\"values\":{\"k\":{\"int\":1,\"string\":\"x\"}}}")]
    [InlineData("{\"format\":\"tabrin-preferences\",\"version\":1,\"values\":{\"k\":7}}")]
    public void ADamagedFileIsSetAsideAndReportedNotEmptied(string content)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, PreferenceStore.FileName);
        var bytes = Encoding.UTF8.GetBytes(content);
        // Written as raw bytes so that the set-aside copy can be compared exactly, even where the
        // content is not text.
        File.WriteAllBytes(path, bytes);

        PreferenceStore store;
        // The constructor reads the file and reports the damage, so the capture has to begin
        // before it.
        using (var log = Log.Capture())
        {
            store = new PreferenceStore(dir.Path);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(path) && e.Text.Contains("set aside"));
        }
        Assert.Empty(store.GetKeys());
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The file was moved, not copied, which leaves the path free for the next save.
        Assert.False(File.Exists(path));

        // Working on afterwards writes a fresh file and keeps the damaged copy.
        store.SetInt("k", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(dir.Path).GetInt("k"));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void FacadeForwardsToTheOpenedStoreAndFlushesOnSwitch()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        PlayerPrefs.Open(a.Path);
        // Left unsaved on purpose: only the later switch to another folder writes these two
        // values.
        PlayerPrefs.SetInt("x", 3);
        PlayerPrefs.SetFloat("y", 1.25f);
        Assert.True(PlayerPrefs.HasKey("x"));
        PlayerPrefs.Open(b.Path); // the pending change of the first store is saved
        Assert.False(PlayerPrefs.HasKey("x"));
        // Read through a separate store, because the facade now looks at the second folder.
        Assert.Equal(3, new PreferenceStore(a.Path).GetInt("x"));
        Assert.Equal(1.25f, new PreferenceStore(a.Path).GetFloat("y"));
        PlayerPrefs.SetString("z", "v");
        Assert.True(PlayerPrefs.Flush());
        Assert.Equal("v", new PreferenceStore(b.Path).GetString("z"));
    }
}
