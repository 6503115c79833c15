using System.Security.Authentication;

namespace Platform;

/// <summary>Texts and checks shared by the HTTP callers.</summary>
public static class WebText
{
    /// <summary>The URL without its query, fragment and user:password@, for logs: these may carry secrets.</summary>
    public static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        int cut = url.IndexOfAny(['?', '#']);
        string shown = cut < 0 ? url : url[..cut];
        int scheme = shown.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return shown;
        int hostStart = scheme + 3;
        int hostEnd = shown.IndexOfAny(['/', '\\'], hostStart);
        if (hostEnd < 0) hostEnd = shown.Length;
        int at = shown.LastIndexOf('@', hostEnd - 1, hostEnd - hostStart);
        return at < 0 ? shown : shown[..hostStart] + shown[(at + 1)..];
    }

    /// <summary>Refuses header names and values that could split the request (CR, LF, NUL).</summary>
    public static void CheckHeader(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || (value != null && value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0))
            throw new ArgumentException($"header {Printable(name)} holds a line break or NUL");
    }

    /// <summary>Whether the text is an HTTP token (what a header name must be).</summary>
    public static bool IsToken(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
            if (c <= ' ' || c >= 0x7f || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        return true;
    }

    /// <summary>A short, value-free description of a transport failure.</summary>
    public static string Describe(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is AuthenticationException) return "Unable to complete SSL connection: " + x.Message;
        if (e is HttpRequestException h)
        {
            switch (h.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
                case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
                case HttpRequestError.SecureConnectionError: return "Unable to complete SSL connection";
            }
        }
        return e.Message;
    }

    internal static Dictionary<string, string> Headers(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) all[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) all[h.Key] = string.Join(", ", h.Value);
        return all;
    }

    private static string Printable(string name) =>
        new(name.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
