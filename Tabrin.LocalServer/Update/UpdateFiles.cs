using System.Security.Cryptography;
using System.Text;
using Tabrin.Engine.Storage;

namespace Tabrin.LocalServer.Update;

/// <summary>File helpers shared by the update server and the build: file lists, safe names, atomic writes.</summary>
public static class UpdateFiles
{
    /// <summary>The name of the file list in every folder of script packages.</summary>
    public const string FileListName = "files.txt";

    /// <summary>
    /// The text of a "files.txt": one line per file, relative name, "|", lower-case MD5, line feeds; sorted by
    /// name so the same files give the same text.
    /// </summary>
    public static string FileListText(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var sb = new StringBuilder();
        foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            CheckRelativeName(name);
            sb.Append(name).Append('|').Append(Md5(bytes)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes the files under <paramref name="folder"/> by their relative names, then their file list.</summary>
    public static void WriteFileSet(string folder, IReadOnlyCollection<KeyValuePair<string, byte[]>> files)
    {
        foreach (var (name, bytes) in files)
        {
            CheckRelativeName(name);
            if (name == FileListName) throw new ArgumentException($"{FileListName} is written with the set, not given in it");
            WriteAtomic(ResolveInside(folder, name)!, bytes);
        }
        WriteAtomic(Path.Combine(folder, FileListName), FileListText(files));
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Every file under <paramref name="folder"/> by its relative name with "/" separators.</summary>
    public static IEnumerable<KeyValuePair<string, byte[]>> ReadFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            yield return new(name, File.ReadAllBytes(file));
        }
    }

    /// <summary>Throws unless <paramref name="name"/> is a relative name of plain segments joined by "/".</summary>
    public static void CheckRelativeName(string name)
    {
        if (!IsSafeRelativeName(name)) throw new ArgumentException($"not a safe relative file name: \"{name}\"", nameof(name));
    }

    public static bool IsSafeRelativeName(string name)
    {
        if (name.Length is 0 or > 1024) return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.StartsWith('.')) return false;
            if (segment.Any(ch => ch < 32 || ch is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')) return false;
        }
        return true;
    }

    /// <summary>The full path of a relative name under <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? ResolveInside(string root, string name)
    {
        if (!IsSafeRelativeName(name)) return null;
        var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, name));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Writes to a temporary name beside the target, then renames over it.</summary>
    public static void WriteAtomic(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public static void WriteAtomic(string path, string text) => WriteAtomic(path, new UTF8Encoding(false).GetBytes(text));
}
