/*
 * Runs MgrHeadIcon against a local web server and checks the whole path of an avatar: placeholder
 * first, then download, PNG file in the cache, and later reads from that file. Each test starts
 * with an empty cache folder, and Fetches counts the server's requests, which is how a cache hit
 * is told from a new download. Pump and RunGameSeconds keep the game running while a download is
 * under way.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Profile;

/// <summary>Picture avatars from the local web service's /avatar/ routes, through the disk cache.</summary>
public class AvatarCacheTests : ProfileTest
{
    public AvatarCacheTests()
    {
        StartServer();
        // Short enough for the stalled download to give up within the 3 game seconds that the
        // tests wait. The value is static, so Dispose sets it back to 10 s.
        MgrHeadIcon.DownloadTimeout = TimeSpan.FromSeconds(2);
        // The folder may not exist yet, which is as good as deleted.
        try { Directory.Delete(MgrHeadIcon.path, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    public override void Dispose()
    {
        MgrHeadIcon.DownloadTimeout = TimeSpan.FromSeconds(10);
        base.Dispose();
    }

    private string Address(string name) => new Uri(Server.Web.BaseAddress, "avatar/" + name).ToString();

    private int Fetches(string name) => Server.Web.Requests.Entries.Count(e => e.Path == "avatar/" + name);

    private static Image NewImage() => new GameObject("avatar").AddComponent<Image>();

    private static string CacheFile(string address) => MgrHeadIcon.path + MgrHeadIcon.FileNameOf(address);

    private Sprite? Placeholder => MgrHeadIcon.Instance.placeholder;

    [Fact]
    public void A_picture_is_fetched_once_kept_as_png_and_read_from_the_file_after_a_restart()
    {
        var address = Address("rival_7.jpg");
        var image = NewImage();
        MgrHeadIcon.Instance.SetAsyncImage(address, image);
        // The placeholder is set within the call, before any download can finish, so a change of
        // sprite marks the arrival.
        Assert.Same(Placeholder, image.Sprite);
        Assert.True(Pump(() => image.Sprite != Placeholder), "the picture arrived");
        Assert.Equal((128, 128), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        Assert.True(File.Exists(CacheFile(address)));
        // 0x89 is the first byte of the PNG signature, while the address names a .jpg.
        Assert.Equal(0x89, File.ReadAllBytes(CacheFile(address))[0]); // re-encoded as PNG
        // The name is 64 hex digits, so no part of the address, such as a slash, can get into the
        // file path.
        Assert.Matches("^[0-9a-f]{64}$", MgrHeadIcon.FileNameOf(address));
        Assert.Equal(1, Fetches("rival_7.jpg"));

        // A new instance (a restart) reads the file: no second request.
        EngineObject.Destroy(MgrHeadIcon.Instance.GameObject);
        // Lets the destruction take effect, so that the next read of Instance makes a new one with
        // nothing in memory.
        Host.RunFrames(1);
        var again = NewImage();
        MgrHeadIcon.Instance.SetAsyncImage(address, again);
        Assert.True(Pump(() => again.Sprite != Placeholder), "read from the cache");
        Assert.Equal(1, Fetches("rival_7.jpg"));
    }

    [Theory]
    [InlineData("fault/missing.png")]
    [InlineData("fault/text.png")]
    [InlineData("fault/big.png")]
    [InlineData("fault/stall.png")]
    public void A_failing_picture_keeps_the_placeholder_and_writes_nothing(string name)
    {
        var address = Address(name);
        var image = NewImage();
        MgrHeadIcon.Instance.SetAsyncImage(address, image);
        Assert.True(Pump(() => Fetches(name) > 0), "asked for");
        // The stalled download needs longer than its 2 s timeout before the result means anything;
        // the other failures come back quickly.
        RunGameSeconds(name == "fault/stall.png" ? 3 : 0.5);
        Assert.Same(Placeholder, image.Sprite);
        Assert.False(File.Exists(CacheFile(address)));
        // The whole folder is checked, so a partly written file under another name would be
        // noticed too.
        Assert.Empty(Directory.Exists(MgrHeadIcon.path) ? Directory.GetFiles(MgrHeadIcon.path) : []);
    }

    [Fact]
    public void A_damaged_cache_file_is_replaced_by_a_new_fetch()
    {
        var address = Address("rival_8.png");
        Directory.CreateDirectory(MgrHeadIcon.path);
        // The file sits under the right name, so the cache lookup finds it and fails only on its
        // content; one fetch then overwrites it with a PNG.
        File.WriteAllText(CacheFile(address), "not a picture");
        var image = NewImage();
        MgrHeadIcon.Instance.SetAsyncImage(address, image);
        Assert.True(Pump(() => image.Sprite != Placeholder), "fetched again");
        Assert.Equal(1, Fetches("rival_8.png"));
        Assert.Equal(0x89, File.ReadAllBytes(CacheFile(address))[0]);
    }

    [Fact]
    public void An_image_given_another_avatar_mid_download_ends_on_its_own_and_other_schemes_are_not_fetched()
    {
        var image = NewImage();
        MgrHeadIcon.Instance.SetAsyncImage(Address("fault/stall.png"), image);
        // The first download must have begun before the image gets avatar "3", or nothing would be
        // pending to interfere.
        Assert.True(Pump(() => Fetches("fault/stall.png") > 0));
        MgrHeadIcon.Instance.SetAsyncImage("3", image);
        var head3 = UIComponents.LoadSprite("head/Head_3");
        // Outlasts the 2 s timeout, so the first request has ended and had its chance to overwrite
        // the sprite.
        RunGameSeconds(3);
        Assert.Same(head3, image.Sprite);

        var other = NewImage();
        // A file address is not opened: the image just keeps the placeholder.
        MgrHeadIcon.Instance.SetAsyncImage("file:///etc/passwd", other);
        RunGameSeconds(0.2);
        Assert.Same(Placeholder, other.Sprite);
        MgrHeadIcon.Instance.SetAsyncImage("x", null); // no image: nothing at all
    }
}
