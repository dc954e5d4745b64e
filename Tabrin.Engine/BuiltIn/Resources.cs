using Tabrin.Engine.Assets;
using Tabrin.Engine.Platform;

namespace Tabrin.Engine.BuiltIn;

/// <summary>Static access to the program's resource folder. The host sets <see cref="Folder"/> at start;
/// until then the "Resources" folder under the platform's application data folder serves.</summary>
public static class Resources
{
    public const string FolderName = "Resources";

    private static ResourceFolder? _folder;

    public static ResourceFolder Folder
    {
        get
        {
            var f = Volatile.Read(ref _folder);
            if (f != null) return f;
            Interlocked.CompareExchange(ref _folder, new ResourceFolder(Path.Combine(AppPlatform.Current.DataPath, FolderName)), null);
            return _folder!;
        }
        set => Volatile.Write(ref _folder, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static T? Load<T>(string name) where T : Asset => Folder.Load<T>(name);
    public static Asset? Load(string name, Type type) => Folder.Load(name, type);
    public static Asset? Load(string name) => Folder.Load(name, typeof(Asset));

    /// <summary>Lets go of every loaded asset that nothing else references: the resource folder's loaded
    /// files and the templates built from content text (registered template objects and loaded asset
    /// bundles stay; unload a bundle itself). What is still referenced stays the object a load returns;
    /// the rest is freed by the next garbage collection and read again when next asked for. Returns how
    /// many assets and templates were let go.</summary>
    public static int UnloadUnusedAssets() =>
        Folder.UnloadUnused() + Hosting.EngineRuntime.State.Content.UnloadUnused();
}
