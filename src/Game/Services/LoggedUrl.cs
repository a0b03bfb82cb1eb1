namespace Game.Services;

/// <summary>Makes a URL fit for a log line: the query and fragment often carry tokens, and a user name
/// with password may sit before the host, so all three are left out.</summary>
public static class LoggedUrl
{
    public static string Of(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return url ?? "";
        int cut = url.IndexOfAny(['?', '#']);
        var text = cut >= 0 ? url[..cut] : url;

        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        int hostStart = scheme >= 0 ? scheme + 3 : 0;
        int pathStart = text.IndexOf('/', hostStart);
        int hostEnd = pathStart >= 0 ? pathStart : text.Length;
        int at = hostEnd > hostStart ? text.LastIndexOf('@', hostEnd - 1, hostEnd - hostStart) : -1;
        if (at >= 0)
            text = text[..hostStart] + text[(at + 1)..];
        return text;
    }
}
