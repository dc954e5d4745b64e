namespace Tabrin.Client;

/// <summary>The class-wide values of the resource helpers, held by the client state so that a new start
/// forgets them: the platform name and built-in data address the file helpers compute on first use, and
/// the scene the older scene loader goes on to.</summary>
[Tabrin.Lua.LuaHide]
public sealed class ResourceValues
{
    public string? Platform;
    public string? AssertPathWww;
    public string? LoadingSceneName;
}
