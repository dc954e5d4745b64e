/*
 * Each Render call builds its own graphics device, runs the lists through one MonoGameDrawBackend
 * frame and returns the pixels, or logs and returns null on any exception but
 * OutOfMemoryException. GlContextLikely only reads environment variables, and Render does not
 * consult it.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using EngineTexture = Tabrin.Engine.Assets.Texture;

namespace Tabrin.Desktop.Rendering;

/// <summary>Draws already-filled draw lists once into an offscreen canvas and reads it back: the headless
/// run's screenshot. Needs a GL context, which SDL gives with an X display or SDL_VIDEODRIVER=offscreen.</summary>
internal static class OffscreenRenderer
{
    public static bool GlContextLikely(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
        || string.Equals(environment("SDL_VIDEODRIVER"), "offscreen", StringComparison.OrdinalIgnoreCase);

    public static EngineTexture? Render(Color32 clear, params DrawList[] lists) =>
        Render(clear, CanvasViewport.DefaultWidth, CanvasViewport.DefaultHeight, lists);

    public static EngineTexture? Render(Color32 clear, int width, int height, params DrawList[] lists)
    {
        try
        {
            using var game = new DeviceOnly();
            // The device exists only once the game has initialised, which running a frame brings
            // about.
            game.RunOneFrame();
            using var backend = new MonoGameDrawBackend(game.GraphicsDevice, width, height);
            backend.BeginFrame(clear);
            foreach (var list in lists) backend.Execute(list);
            backend.EndFrame();
            // The result holds pixels read back into a byte array, so it outlives the backend and
            // then the device, disposed on return.
            return backend.Capture();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"No GL context for an offscreen picture: {ex.Message}");
            return null;
        }
    }

    private sealed class DeviceOnly : Game
    {
        /// <summary>
        /// The back buffer can stay tiny and without a stencil because frames go into the backend's
        /// own canvas, which has both the requested size and a stencil.
        /// </summary>
        public DeviceOnly() => _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64, PreferredDepthStencilFormat = DepthFormat.None,
        };
    }
}
