/*
 * Checks how ResourceFolder turns a name and a wanted type into an asset read from disk. Fixture
 * writes a small Resources folder with one text file beside it, and both tests load through the
 * returned folder. The first test covers successful loads, object identity and null results, and
 * the second feeds in names that must be refused. Log.Capture collects the messages, which is how
 * a refusal is told apart from a plain miss.
 */
using Tabrin.Engine.Assets;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Tests.Storage;

namespace Tabrin.Engine.Tests.BuiltIn;

public class ResourceFolderTests
{
    /// <summary>
    /// The caller owns the returned TempFolder and must dispose it, so both tests bind it to a
    /// using variable.
    /// </summary>
    private static (TempFolder Dir, ResourceFolder Folder) Fixture()
    {
        var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("Resources/UI"));
        File.WriteAllText(dir.File("Resources/gv_tabrin_Android.txt"), "tabrin|Android");
        // Logo exists as .png and as .template, so the type asked for decides which file is read.
        File.WriteAllBytes(dir.File("Resources/UI/Logo.png"), Texture.Solid(4, 3, 9, 8, 7).ToPng());
        File.WriteAllText(dir.File("Resources/UI/Logo.template"), "object Logo\n");
        File.WriteAllBytes(dir.File("Resources/click.wav"), [82, 73, 70, 70]);
        File.WriteAllBytes(dir.File("Resources/broken.png"), [1, 2, 3]);
        File.WriteAllText(dir.File("secret.txt"), "outside the resource folder");
        return (dir, new ResourceFolder(dir.File("Resources")));
    }

    [Fact]
    public void LoadsByNameAndTypeAndAWrongTypeGivesNull()
    {
        var (dir, folder) = Fixture();
        using var _ = dir;

        Assert.Equal("tabrin|Android", folder.Load<TextAsset>("gv_tabrin_Android")!.Text);
        var logo = folder.Load<Texture>("UI/Logo")!;
        Assert.Equal((4, 3, "Logo"), (logo.Width, logo.Height, logo.Name));
        Assert.Same(logo, folder.Load<Texture>("ui/logo")); // case ignored, same object while it lives
        Assert.Equal("object Logo\n", folder.Load<TemplateAsset>("UI/Logo")!.Text);
        Assert.IsType<AudioClip>(folder.Load("click", typeof(AudioClip)));
        // The name may carry its extension, and asking for the base type Asset gives the type that
        // fits the file.
        Assert.IsType<TextAsset>(folder.Load("gv_tabrin_Android.txt", typeof(Asset)));
        // Shaders are built in, not files.
        Assert.Equal(Tabrin.Engine.Rendering.ShaderEffect.Clip, folder.Load<Tabrin.Engine.Rendering.Shader>("shader/MaskShader")!.Effect);
        Assert.Null(folder.Load<Tabrin.Engine.Rendering.Shader>("shader/Unknown"));

        // Type-checked: the file exists, but not as the wanted type.
        Assert.Null(folder.Load<AudioClip>("UI/Logo"));
        Assert.Null(folder.Load<TextAsset>("UI/Logo"));
        Assert.Null(folder.Load("gv_tabrin_Android", typeof(string)));
        Assert.Null(folder.Load<Texture>("missing"));

        // A destroyed texture must not be handed out again, so the next load has to build a new
        // object.
        logo.Destroy();
        Assert.NotSame(logo, folder.Load<Texture>("UI/Logo"));

        using var log = Log.Capture();
        Assert.Null(folder.Load<Texture>("broken"));
        Assert.True(log.Contains("not a usable PNG"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("UI\\..\\..\\secret")]
    [InlineData("UI//Logo")]
    [InlineData("./secret")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void NamesThatCouldLeaveTheFolderAreRefusedAndLogged(string name)
    {
        var (dir, folder) = Fixture();
        using var _ = dir;
        using var log = Log.Capture();
        Assert.Null(folder.Load<TextAsset>(name));
        // Null alone would prove little, since "UI//Logo" has no text file to find anyway. The
        // logged error shows that the name itself was refused.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Resources.Load refused"));
    }
}
