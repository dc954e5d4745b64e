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
            return Uri.TryCreate(url, UriKind.Absolute, out var fileUri) && fileUri.IsFile
                ? new(null, fileUri.LocalPath, null)
                : new(null, null, "malformed file address");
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
