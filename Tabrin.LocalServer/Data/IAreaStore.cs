namespace Tabrin.LocalServer.Data;

/// <summary>
/// The persisted store of one game area on the shared database. The world opens each store once, on first
/// use; opening brings the area's tables up to date (<see cref="LocalDatabase.EnsureArea"/>).
/// </summary>
public interface IAreaStore<TSelf> where TSelf : class, IAreaStore<TSelf>
{
    internal static abstract TSelf Open(LocalDatabase db, LocalServerSettings settings);
}
