using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tabrin.Engine.Drawing;
using EngineTexture = Tabrin.Engine.Assets.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tabrin.Desktop.Rendering;

/// <summary>Runs engine draw lists with MonoGame into a canvas render target (with an 8-bit stencil), which
/// the window then shows scaled to fit, or straight into the window's back buffer. Draw lists are in logical
/// canvas units; the target may have fewer pixels than that (the window draws at the size it shows, sparing
/// the software rasteriser the pixels a later downscale would throw away), and captures are still handed out
/// at the logical size. Quads go through BasicEffect as indexed triangles; scissor clips through the rasterizer state; masks through the stencil, their shapes written
/// with AlphaTestEffect so transparent texels are not part of a shape.</summary>
public sealed class MonoGameDrawBackend : IDrawBackend, IDisposable
{
    private const int MaxQuadsPerCall = 16384; // 16-bit indices

    private static readonly BlendState AlphaBlend = new()
    {
        Name = "Tabrin.Alpha",
        ColorSourceBlend = Blend.SourceAlpha, ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };
    private static readonly BlendState AdditiveBlend = new()
    {
        Name = "Tabrin.Additive",
        ColorSourceBlend = Blend.SourceAlpha, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One,
    };
    private static readonly BlendState NoColorWrite = new() { Name = "Tabrin.StencilOnly", ColorWriteChannels = ColorWriteChannels.None };
    private static readonly RasterizerState Unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly DepthStencilState NoStencil = new() { DepthBufferEnable = false, StencilEnable = false };

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly AlphaTestEffect _maskEffect;
    private readonly Texture2D _white;
    private readonly HostTextureCache _textures;
    private readonly Dictionary<(int Ref, int Delta), DepthStencilState> _stencilStates = new();
    private readonly short[] _indices;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1024];
    private bool _inFrame;
    private int _frames;
    private RenderTarget2D? _captureTarget;
    private SpriteBatch? _captureBatch;

    public MonoGameDrawBackend(GraphicsDevice device, int canvasWidth = CanvasViewport.DefaultWidth, int canvasHeight = CanvasViewport.DefaultHeight)
    {
        _device = device;
        LogicalWidth = canvasWidth;
        LogicalHeight = canvasHeight;
        Canvas = CreateCanvas(canvasWidth, canvasHeight);
        var projection = Matrix.CreateOrthographicOffCenter(0, canvasWidth, canvasHeight, 0, 0, -1);
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false, Projection = projection, View = Matrix.Identity, World = Matrix.Identity };
        _maskEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, Projection = projection, View = Matrix.Identity, World = Matrix.Identity };
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
        _textures = new HostTextureCache(device);
        _indices = new short[MaxQuadsPerCall * 6];
        for (int q = 0, i = 0; q < MaxQuadsPerCall; q++)
        {
            short v = (short)(q * 4);
            _indices[i++] = v; _indices[i++] = (short)(v + 1); _indices[i++] = (short)(v + 2);
            _indices[i++] = v; _indices[i++] = (short)(v + 2); _indices[i++] = (short)(v + 3);
        }
    }

    /// <summary>The drawn canvas: the logical size, or fewer pixels after <see cref="SetPixelSize"/>.</summary>
    public RenderTarget2D Canvas { get; private set; }
    /// <summary>The size the draw lists and captures are in.</summary>
    public int LogicalWidth { get; }
    public int LogicalHeight { get; }

    /// <summary>Draws from now on into a canvas of this many pixels, at most the logical size; the next frame
    /// redraws it whole. Returns whether the canvas changed.</summary>
    public bool SetPixelSize(int width, int height)
    {
        width = Math.Clamp(width, 1, LogicalWidth);
        height = Math.Clamp(height, 1, LogicalHeight);
        if (width == Canvas.Width && height == Canvas.Height) return false;
        if (_inFrame) throw new InvalidOperationException("The canvas cannot change size inside a frame.");
        Canvas.Dispose();
        Canvas = CreateCanvas(width, height);
        return true;
    }

    /// <summary>Whether frames are drawn straight into the window's back buffer (of the canvas's pixel size, with
    /// a stencil) instead of the canvas, sparing the copy onto the back buffer that a software rasteriser pays a
    /// whole screen of pixels for.</summary>
    public bool DrawsToWindow { get; private set; }

    /// <summary>Draws frames straight into the back buffer when it has the canvas's pixel size and a stencil,
    /// else into the canvas. Returns the mode now in force.</summary>
    public bool DrawToWindowWhenItFits()
    {
        if (_inFrame) throw new InvalidOperationException("The drawing target cannot change inside a frame.");
        var pp = _device.PresentationParameters;
        DrawsToWindow = pp.BackBufferWidth == Canvas.Width && pp.BackBufferHeight == Canvas.Height
            && pp.DepthStencilFormat == DepthFormat.Depth24Stencil8;
        return DrawsToWindow;
    }

    private RenderTarget2D? Target => DrawsToWindow ? null : Canvas;

    private bool HasFewerPixels => Canvas.Width != LogicalWidth || Canvas.Height != LogicalHeight;

    private RenderTarget2D CreateCanvas(int width, int height) =>
        new(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
    public int TextureUploads => _textures.Uploads;

    public void BeginFrame(Engine.Drawing.Color32 clear)
    {
        _device.SetRenderTarget(Target);
        _device.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, ToXna(clear), 1f, 0);
        _inFrame = true;
    }

    public void Execute(DrawList list)
    {
        if (!_inFrame) BeginFrame(Engine.Drawing.Color32.Black);
        _device.SetRenderTarget(Target);
        var quads = list.Quads;
        if (_vertices.Length < quads.Length * 4) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, quads.Length * 4));
        for (int i = 0, v = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            _vertices[v++] = ToXna(q.V0);
            _vertices[v++] = ToXna(q.V1);
            _vertices[v++] = ToXna(q.V2);
            _vertices[v++] = ToXna(q.V3);
        }

        var commands = list.Commands;
        int firstShown = LastFullCover(commands, quads);
        for (int ci = 0; ci < commands.Count; ci++)
        {
            var c = commands[ci];
            if (c.QuadCount == 0) continue;
            // Colour drawn before an opaque full-canvas quad would be painted over unseen; stencil steps still run.
            if (ci < firstShown && c.Kind == DrawCommandKind.Quads) continue;
            _device.SamplerStates[0] = c.Wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp;
            var texture = c.Texture is { } t ? (t.IsAlive ? _textures.Get(t) : null) : _white;
            if (texture is null) continue;
            if (c.HasClip)
            {
                var scissor = ToScissor(c.Clip);
                if (scissor.Width <= 0 || scissor.Height <= 0) continue;
                _device.ScissorRectangle = scissor;
                _device.RasterizerState = Clipped;
            }
            else _device.RasterizerState = Unclipped;

            Effect effect;
            if (c.Kind == DrawCommandKind.Stencil)
            {
                _device.BlendState = NoColorWrite;
                _device.DepthStencilState = StencilState(c.StencilRef, c.StencilDelta);
                _maskEffect.Texture = texture;
                _maskEffect.ReferenceAlpha = Math.Clamp((int)(c.AlphaThreshold * 255), 0, 254);
                effect = _maskEffect;
            }
            else
            {
                _device.BlendState = c.Blend == BlendMode.Additive ? AdditiveBlend
                    : CoversOpaquely(c, quads) ? BlendState.Opaque : AlphaBlend;
                _device.DepthStencilState = c.StencilTest ? StencilState(c.StencilRef, 0) : NoStencil;
                _effect.Texture = texture;
                effect = _effect;
            }
            effect.CurrentTechnique.Passes[0].Apply();
            for (int done = 0; done < c.QuadCount; done += MaxQuadsPerCall)
            {
                int n = Math.Min(MaxQuadsPerCall, c.QuadCount - done);
                _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, (c.FirstQuad + done) * 4, n * 4, _indices, 0, n * 2);
            }
        }
    }

    public void EndFrame()
    {
        _inFrame = false;
        _device.SetRenderTarget(null);
        if (++_frames % 300 == 0) _textures.Sweep();
    }

    /// <summary>The last drawn frame at the logical size (scaled up when the canvas has fewer pixels), top row first.</summary>
    public EngineTexture? Capture()
    {
        var pixels = new byte[LogicalWidth * LogicalHeight * 4];
        var bound = _device.GetRenderTargets();
        _device.SetRenderTarget(null);
        if (DrawsToWindow && !HasFewerPixels) _device.GetBackBufferData(pixels);
        else
        {
            if (DrawsToWindow)
            {
                // The frame is in the back buffer, which has the canvas's size: through the canvas to be scaled up.
                var frame = new byte[Canvas.Width * Canvas.Height * 4];
                _device.GetBackBufferData(frame);
                Canvas.SetData(frame);
            }
            (HasFewerPixels ? ScaledUpCanvas() : Canvas).GetData(pixels);
        }
        if (bound.Length > 0) _device.SetRenderTargets(bound);
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new EngineTexture(LogicalWidth, LogicalHeight, pixels) { Name = "frame" };
    }

    private RenderTarget2D ScaledUpCanvas()
    {
        _captureTarget ??= new RenderTarget2D(_device, LogicalWidth, LogicalHeight, false, SurfaceFormat.Color, DepthFormat.None);
        _captureBatch ??= new SpriteBatch(_device);
        _device.SetRenderTarget(_captureTarget);
        _captureBatch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _captureBatch.Draw(Canvas, new Rectangle(0, 0, LogicalWidth, LogicalHeight), XnaColor.White);
        _captureBatch.End();
        _device.SetRenderTarget(null);
        return _captureTarget;
    }

    /// <summary>Shows the canvas on the back buffer, scaled to fit with black bars.</summary>
    public void Present(SpriteBatch batch, int windowWidth, int windowHeight)
    {
        _device.SetRenderTarget(null);
        if (DrawsToWindow) return; // the frame was drawn there
        var (x, y, w, h) = new CanvasViewport(LogicalWidth, LogicalHeight, windowWidth, windowHeight).Area;
        // Bars need clearing; a canvas covering the whole window overwrites every pixel anyway.
        if (x != 0 || y != 0 || w != windowWidth || h != windowHeight) _device.Clear(XnaColor.Black);
        if (w <= 0 || h <= 0) return;
        batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(Canvas, new Rectangle(x, y, w, h), XnaColor.White);
        batch.End();
    }

    /// <summary>The last command that paints the whole canvas opaquely (unclipped, unmasked, an axis-aligned
    /// quad over every pixel), or 0.</summary>
    private int LastFullCover(IReadOnlyList<DrawCommand> commands, ReadOnlySpan<Quad> quads)
    {
        for (int ci = commands.Count - 1; ci > 0; ci--)
        {
            var c = commands[ci];
            if (c.Kind != DrawCommandKind.Quads || c.QuadCount == 0 || c.HasClip || c.StencilTest || c.Blend != BlendMode.Alpha) continue;
            if (c.Texture is { } t)
            {
                if (!t.IsAlive) continue;
                _textures.Get(t); // uploads it now if it is new, which tells whether it is opaque
            }
            bool covers = false;
            for (int i = c.FirstQuad, end = c.FirstQuad + c.QuadCount; i < end && !covers; i++) covers = CoversCanvas(quads[i]);
            if (covers && CoversOpaquely(c, quads)) return ci;
        }
        return 0;
    }

    private bool CoversCanvas(in Quad q)
    {
        const float Slack = 0.01f;
        float minX = MathF.Min(MathF.Min(q.V0.Position.X, q.V1.Position.X), MathF.Min(q.V2.Position.X, q.V3.Position.X));
        float maxX = MathF.Max(MathF.Max(q.V0.Position.X, q.V1.Position.X), MathF.Max(q.V2.Position.X, q.V3.Position.X));
        float minY = MathF.Min(MathF.Min(q.V0.Position.Y, q.V1.Position.Y), MathF.Min(q.V2.Position.Y, q.V3.Position.Y));
        float maxY = MathF.Max(MathF.Max(q.V0.Position.Y, q.V1.Position.Y), MathF.Max(q.V2.Position.Y, q.V3.Position.Y));
        if (minX > Slack || minY > Slack || maxX < LogicalWidth - Slack || maxY < LogicalHeight - Slack) return false;
        // A rectangle with its sides on the axes: the four corners are the box's four corners.
        int corners = Corner(q.V0) | Corner(q.V1) | Corner(q.V2) | Corner(q.V3);
        return corners == 0b1111;

        int Corner(in Vertex v)
        {
            bool left = MathF.Abs(v.Position.X - minX) < Slack, right = MathF.Abs(v.Position.X - maxX) < Slack;
            bool top = MathF.Abs(v.Position.Y - minY) < Slack, bottom = MathF.Abs(v.Position.Y - maxY) < Slack;
            if (left == right || top == bottom) return 0x10; // not on a corner
            return 1 << ((left ? 0 : 1) + (top ? 0 : 2));
        }
    }

    /// <summary>Alpha blending of an opaque texture under opaque vertex colours gives the source itself; drawing
    /// it unblended gives the same pixels without reading the target back, which a software rasteriser feels
    /// for full-screen backdrops.</summary>
    private static bool CoversOpaquely(in DrawCommand c, ReadOnlySpan<Quad> quads)
    {
        if (c.Texture is { } t && !HostTextureCache.IsOpaque(t)) return false;
        for (int i = c.FirstQuad, end = c.FirstQuad + c.QuadCount; i < end; i++)
        {
            ref readonly var q = ref quads[i];
            if ((q.V0.Color.A & q.V1.Color.A & q.V2.Color.A & q.V3.Color.A) != 255) return false;
        }
        return true;
    }

    private DepthStencilState StencilState(int reference, int delta)
    {
        if (_stencilStates.TryGetValue((reference, delta), out var s)) return s;
        s = new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            StencilFunction = CompareFunction.Equal,
            ReferenceStencil = reference,
            StencilMask = 0xFF,
            StencilWriteMask = delta == 0 ? 0 : 0xFF,
            StencilPass = delta > 0 ? StencilOperation.Increment : delta < 0 ? StencilOperation.Decrement : StencilOperation.Keep,
            StencilFail = StencilOperation.Keep,
            StencilDepthBufferFail = StencilOperation.Keep,
        };
        _stencilStates[(reference, delta)] = s;
        return s;
    }

    /// <summary>A clip in logical units as a scissor in canvas pixels.</summary>
    private Rectangle ToScissor(RectF clip)
    {
        if (HasFewerPixels)
        {
            float sx = (float)Canvas.Width / LogicalWidth, sy = (float)Canvas.Height / LogicalHeight;
            clip = new RectF(clip.X * sx, clip.Y * sy, clip.Width * sx, clip.Height * sy);
        }
        int l = Math.Clamp((int)MathF.Round(clip.Left), 0, Canvas.Width), t = Math.Clamp((int)MathF.Round(clip.Top), 0, Canvas.Height);
        int r = Math.Clamp((int)MathF.Round(clip.Right), 0, Canvas.Width), b = Math.Clamp((int)MathF.Round(clip.Bottom), 0, Canvas.Height);
        return new Rectangle(l, t, r - l, b - t);
    }

    private static XnaColor ToXna(Engine.Drawing.Color32 c) => new(c.R, c.G, c.B, c.A);

    private static VertexPositionColorTexture ToXna(in Vertex v) =>
        new(new Vector3(v.Position.X, v.Position.Y, 0), ToXna(v.Color), new Vector2(v.Uv.X, v.Uv.Y));

    public void Dispose()
    {
        _textures.Dispose();
        _effect.Dispose();
        _maskEffect.Dispose();
        _white.Dispose();
        Canvas.Dispose();
        _captureTarget?.Dispose();
        _captureBatch?.Dispose();
        foreach (var s in _stencilStates.Values) s.Dispose();
    }
}
