using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Engine.Assets;

/// <summary>A TrueType font file; the text service that draws with it is made on first use.</summary>
public sealed class Font : Asset
{
    private FontService? _service;

    public Font(byte[] data) => Data = data;

    public byte[] Data { get; }

    /// <summary>The service to give a text graphic; throws <see cref="InvalidDataException"/> when the data
    /// is not a font the rasterizer accepts.</summary>
    public FontService Service
    {
        get
        {
            if (_service != null) return _service;
            var service = new FontService();
            service.AddFont(Data, Name);
            return _service = service;
        }
    }
}
