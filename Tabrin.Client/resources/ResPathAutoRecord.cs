using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>A pair of paths kept on a scene object (the local and the server form); it does nothing itself.</summary>
public class ResPathAutoRecord : Behaviour
{
    public string pathLocal = "";
    public string pathServer = "";
}
