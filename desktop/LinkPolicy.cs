using System.Diagnostics;

namespace CastleKeys.Desktop;

/// <summary>
/// Which links the game may hand to the desktop's opener: web pages, and the few app links the game's buttons
/// use (a profile on the social sites, the store page), each turned into its page on the web by a fixed pattern
/// around a checked profile number, screen name or package name. Everything else is refused, so a text table or
/// a level file can never make the game launch a program or open a local file.
/// </summary>
public static partial class LinkPolicy
{
    private static readonly string[] AppSchemes = ["fb", "twitter", "market"];

    /// <summary>The link as it will be passed on, or null (and why) when it is refused.</summary>
    public static bool TryAccept(string? url, out string accepted, out string reason)
    {
        accepted = "";
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty link"; return false; }
        if (url.Length > 2048) { reason = "link too long"; return false; }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "link has spaces or control characters"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not a link"; return false; }
        string scheme = uri.Scheme.ToLowerInvariant();
        if (Array.IndexOf(AppSchemes, scheme) >= 0)
        {
            // An app link is never passed on as written: only its page on the web is.
            if (WebPageOf(uri) is not string page) { reason = $"'{scheme}' link is no profile, user or store page of the game's"; return false; }
            if (!Uri.TryCreate(page, UriKind.Absolute, out uri)) { reason = "not a link"; return false; }
            scheme = uri.Scheme;
        }
        if (scheme is "http" or "https")
        {
            if (string.IsNullOrEmpty(uri.Host)) { reason = "web link without a host"; return false; }
            if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "web link with a user name"; return false; }
            accepted = uri.AbsoluteUri;
            return true;
        }
        reason = $"scheme '{scheme}' is not allowed";
        return false;
    }

    /// <summary>
    /// The link a desktop can open: an app link of the social sites or the store has no app to go to here, so it
    /// becomes the same page on the web (a profile by its number, a user by screen name, an app by its package
    /// name). Other links, and app links that fit no pattern, are left as they are (and refused by <see cref="TryAccept"/>).
    /// </summary>
    public static string ForDesktop(string? url)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url ?? "";
        return WebPageOf(uri) ?? url;
    }

    /// <summary>The web page of an app link: a fixed address around a name that was checked letter by letter; null for any other link.</summary>
    private static string? WebPageOf(Uri uri)
    {
        string scheme = uri.Scheme.ToLowerInvariant();
        // fb://profile/<number>
        if (scheme == "fb" && uri.Host.Equals("profile", StringComparison.OrdinalIgnoreCase) && string.IsNullOrEmpty(uri.Query))
        {
            string id = uri.AbsolutePath.Trim('/');
            if (id.Length is > 0 and <= 20 && id.All(char.IsAsciiDigit)) return "https://www.facebook.com/profile.php?id=" + id;
        }
        // twitter://user?screen_name=<name>
        if (scheme == "twitter" && uri.Host.Equals("user", StringComparison.OrdinalIgnoreCase) && uri.AbsolutePath is "" or "/")
        {
            var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
            string name = query["screen_name"] ?? "";
            if (query.Count == 1 && ScreenName().IsMatch(name)) return "https://twitter.com/" + name;
        }
        // market://details?id=<package>
        if (scheme == "market" && uri.Host.Equals("details", StringComparison.OrdinalIgnoreCase) && uri.AbsolutePath is "" or "/")
        {
            var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
            string package = query["id"] ?? "";
            if (query.Count == 1 && package.Length <= 150 && PackageName().IsMatch(package)) return "https://play.google.com/store/apps/details?id=" + package;
        }
        return null;
    }

    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9_]{1,15}\\z")]
    private static partial System.Text.RegularExpressions.Regex ScreenName();

    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+\\z")]
    private static partial System.Text.RegularExpressions.Regex PackageName();

    /// <summary>Starts the opener with the link as its one argument: no shell, nothing joined into a command line.</summary>
    public static ProcessStartInfo OpenerFor(string acceptedUrl)
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(acceptedUrl);
        return info;
    }
}
