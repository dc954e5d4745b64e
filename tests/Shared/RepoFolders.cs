/*
 * Finds the source tree by walking up from the test's output folder to the first folder that holds
 * Tabrin.sln, once per process.
 */
namespace Tabrin.Tests.Shared;

/// <summary>Folders of the source tree, found upwards from the test's output folder.</summary>
public static class RepoFolders
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");
    public static string Scripts => Path.Combine(Root, "scripts");

    private static string Find()
    {
        // Parent is null above the drive's root, which ends the walk and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tabrin.sln"))) return dir.FullName;
        throw new InvalidOperationException("the source tree (Tabrin.sln) is not above " + AppContext.BaseDirectory);
    }
}
