namespace Engine;

public enum RuntimePlatform { Desktop, Android, IPhone }

public static class App
{
    private static AppState S => World.Current.app;
    public static RuntimePlatform platform => S.platform;
    public static bool isMobilePlatform => S.platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
    public static bool isFocused => S.isFocused;
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    public static void Quit() { Log.Info("Application quit requested."); S.quitRequested = true; }

    /// <summary>Opens http, https and mailto links only; anything else is refused with a warning.</summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning($"Refused to open URL '{url}': only http, https and mailto links are opened.");
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeMailto) uri = WithoutAttachments(uri);
        S.urlOpener.Open(uri);
        return true;
    }

    /// <summary>A mailto link without its attach/attachment parameters: some mail programs attach the named
    /// file unasked, so a link could send the player's files away.</summary>
    internal static Uri WithoutAttachments(Uri uri)
    {
        var s = uri.OriginalString.Trim();
        int q = s.IndexOf('?');
        if (q < 0) return uri;
        int hash = s.IndexOf('#', q);
        var query = hash < 0 ? s[(q + 1)..] : s[(q + 1)..hash];
        var kept = new List<string>();
        var dropped = new List<string>();
        foreach (var part in query.Split('&'))
        {
            var name = part.Split('=', 2)[0];
            // compare the name as the mail program will read it: %61ttach is attach
            var plain = Uri.UnescapeDataString(name).Trim();
            if (plain.Equals("attach", StringComparison.OrdinalIgnoreCase) || plain.Equals("attachment", StringComparison.OrdinalIgnoreCase)) dropped.Add(name);
            else if (part.Length > 0) kept.Add(part);
        }
        if (dropped.Count == 0) return uri;
        var cleaned = s[..q] + (kept.Count > 0 ? "?" + string.Join('&', kept) : "") + (hash < 0 ? "" : s[hash..]);
        Log.Warning($"URL {s}: dropped its {string.Join(", ", dropped)} parameter{(dropped.Count > 1 ? "s" : "")}: links do not attach files.");
        return new Uri(cleaned);
    }
}
