/*
 * Passes avatar texts to the script sprite module and checks the sprite it returns against the
 * built-in head expected for that number.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Profile;

/// <summary>Built-in avatars by their number text, through the script sprite module as the windows ask.</summary>
public class AvatarImageTests : ProfileTest
{
    private Image NewImage()
    {
        var go = new GameObject("avatar");
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Padding is ignored, so " 5 " gives head 5, while 0, -5 and 999 fall back to head 1.
    /// </summary>
    [Theory]
    [InlineData("3", "head/Head_3")]
    [InlineData(" 5 ", "head/Head_5")]
    [InlineData("0", "head/Head_1")]
    [InlineData("-5", "head/Head_1")]
    [InlineData("999", "head/Head_1")]
    public void A_number_shows_its_built_in_avatar_and_any_other_number_the_first(string avatar, string sprite)
    {
        var image = NewImage();
        var shown = ScriptContract.HallScripts.GetUserIconSprite(Host_, avatar, image);
        Assert.Same(UIComponents.LoadSprite(sprite), shown);
        Assert.Same(shown, image.Sprite);
    }
}
