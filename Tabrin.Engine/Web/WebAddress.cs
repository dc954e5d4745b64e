namespace Tabrin.Engine.Web;

/// <summary>Sorts a request address into an http(s) address or a local file (with
/// <see cref="ArchiveEntry"/> set, an entry of the zip archive at <see cref="FilePath"/>).</summary>
internal readonly record struct WebAddress(Uri? Http, string? FilePath, string? Error, string? ArchiveEntry = null)
{
    public static WebAddress Classify(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return new(null, null, "empty address");
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)) return ClassifyJar(url[4..]);
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = FilePathOf(url);
            return path != null ? new(null, path, null) : new(null, null, "malformed file address");
        }
        // A plain path is taken as it stands: "#", "?" and "%" are file name characters there.
        if (Path.IsPathRooted(url)) return new(null, url, null);
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                return new(null, null, $"unsupported address scheme \"{uri.Scheme}\"");
            return string.IsNullOrEmpty(uri.Host) ? new(null, null, "address without a host") : new(uri, null, null);
        }
        return url.Contains("://") ? new(null, null, "malformed address") : new(null, Path.GetFullPath(url), null);
    }

    // Addresses are built as "file://" + a path, so the path is taken literally ("#" and spaces are file
    // name characters); a "?" query is dropped. An escaped address ("%20") is unescaped when the literal
    // path does not exist.
    private static string? FilePathOf(string url)
    {
        var rest = url[5..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
        }
        var query = rest.IndexOf('?');
        if (query >= 0) rest = rest[..query];
        if (!rest.StartsWith('/')) return null;
        if (rest.Contains('%') && !File.Exists(rest) && !Directory.Exists(rest))
        {
            var unescaped = Uri.UnescapeDataString(rest);
            if (File.Exists(unescaped) || Directory.Exists(unescaped)) return unescaped;
        }
        return rest;
    }

    // "jar:file://A!/B": entry B of the application package A, as phones address built-in assets. On the
    // desktop A may be a folder standing in for the package (then B is a file in it) or a zip archive.
    private static WebAddress ClassifyJar(string rest)
    {
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) return new(null, null, "malformed jar address (no \"!/\")");
        var package = Classify(rest[..bang]);
        if (package.FilePath == null || !rest.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return new(null, null, "a jar address must name a local file");
        var entry = WithoutQuery(rest[(bang + 2)..]);
        if (entry.Length == 0 || entry.Contains('\\') || entry.Split('/').Any(p => p is "." or ".."))
            return new(null, null, "malformed jar entry name");
        return Directory.Exists(package.FilePath)
            ? new(null, Path.Combine(package.FilePath, entry), null)
            : new(null, package.FilePath, null, entry);
    }

    /// <summary>The address without its query and fragment, which may carry tokens: the form for logs.</summary>
    public static string WithoutQuery(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        return q >= 0 ? url[..q] : url;
    }
}
