namespace Tabrin.Engine.Web;

/// <summary>Sorts a request address into an http(s) address or a local file.</summary>
internal readonly record struct WebAddress(Uri? Http, string? FilePath, string? Error)
{
    public static WebAddress Classify(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return new(null, null, "empty address");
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

    /// <summary>The address without its query and fragment, which may carry tokens: the form for logs.</summary>
    public static string WithoutQuery(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        return q >= 0 ? url[..q] : url;
    }
}
