using Microsoft.Xna.Framework.Graphics;
using Texture = Tabrin.Engine.Assets.Texture;

namespace Tabrin.Desktop.Rendering;

/// <summary>GPU copies of engine textures, made when first drawn and refreshed when the texture's version
/// changes (glyph atlas pages grow). Copies of textures that were destroyed or collected are released in a sweep.</summary>
internal sealed class HostTextureCache : IDisposable
{
    private sealed class Handle
    {
        public required Texture2D Gpu;
        public int Version;
        public bool Opaque;
        public required WeakReference<Texture> Source;
    }

    private readonly GraphicsDevice _device;
    private readonly List<Handle> _handles = new();

    public HostTextureCache(GraphicsDevice device) => _device = device;

    public int Count => _handles.Count;
    public int Uploads { get; private set; }

    public Texture2D Get(Texture texture)
    {
        if (texture.HostHandle is Handle h && h.Gpu.GraphicsDevice == _device && !h.Gpu.IsDisposed)
        {
            if (h.Version != texture.Version) Upload(h, texture);
            return h.Gpu;
        }
        var gpu = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        var handle = new Handle { Gpu = gpu, Source = new WeakReference<Texture>(texture) };
        Upload(handle, texture);
        texture.HostHandle = handle;
        _handles.Add(handle);
        return gpu;
    }

    /// <summary>Whether every texel of the texture's GPU copy (made by <see cref="Get"/>) is fully opaque.</summary>
    public static bool IsOpaque(Texture texture) => texture.HostHandle is Handle { Opaque: true };

    private void Upload(Handle handle, Texture texture)
    {
        handle.Gpu.SetData(texture.Rgba);
        handle.Opaque = AllOpaque(texture.Rgba);
        handle.Version = texture.Version;
        Uploads++;
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Releases copies whose texture is gone or destroyed.</summary>
    public void Sweep()
    {
        _handles.RemoveAll(h =>
        {
            if (h.Source.TryGetTarget(out var t) && t.IsAlive) return false;
            if (t is not null) t.HostHandle = null;
            h.Gpu.Dispose();
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var h in _handles) h.Gpu.Dispose();
        _handles.Clear();
    }
}
