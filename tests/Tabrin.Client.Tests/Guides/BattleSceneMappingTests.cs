using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Guides;

/// <summary>
/// The masks take UI world positions for screen pixels and ask the main camera to map them back. The
/// battle scene is where that must hold: its HUD is an overlay canvas tagged "MainCanvas" and its main
/// camera is orthographic with one unit per pixel of the 1920 × 1080 screen.
/// </summary>
public class BattleSceneMappingTests : ClientTest
{
    [Fact]
    public void On_the_battle_scene_the_main_camera_maps_the_HUDs_world_positions_back_to_their_screen_pixels()
    {
        ClientStartup.RegisterComponents();
        ContentLibrary.ContentRoot = RepoFolders.Content;
        SceneManager.LoadScene("betMode");
        Host.RunFrames(2);
        Assert.Equal("betMode", SceneManager.ActiveScene.Name);
        Assert.Equal((1920, 1080), (Tabrin.Engine.UI.Screen.Width, Tabrin.Engine.UI.Screen.Height));

        var hud = GameObject.FindWithTag("MainCanvas")!.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceOverlay, hud.RenderMode);
        Assert.Equal(1f, hud.ScaleFactor);
        var camera = Camera.Main!;
        foreach (var path in new[] { "Left/Button_Lottery", "Left/Button_Task", "Right/Button_Store", "Left/Button_Lottery_Show02" })
        {
            var world = hud.Transform.Find(path)!.Position;
            var pixel = RectTransformUtility.WorldToScreenPoint(null, world); // where the overlay draws it
            var mapped = camera.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(pixel, new Vector2(mapped.X, mapped.Y)) < 0.01f, $"{path}: {pixel} vs {mapped}");
            var back = camera.ScreenToWorldPoint(new Vector3(pixel.X, pixel.Y, 0));
            Assert.True(Vector2.Distance(new Vector2(world.X, world.Y), new Vector2(back.X, back.Y)) < 0.01f, $"{path} back: {back}");
        }
    }
}
