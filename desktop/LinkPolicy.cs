using System.Diagnostics;

namespace CastleKeys.Desktop;

/// <summary>
/// Which links the game may hand to the desktop's opener: web pages and the few app links the game's buttons
/// use (a page on the social sites, the store page). Everything else is refused, so a text table or a level
/// file can never make the game launch a program or open a local file.
/// </summary>
public static class LinkPolicy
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
        if (scheme is "http" or "https")
        {
            if (string.IsNullOrEmpty(uri.Host)) { reason = "web link without a host"; return false; }
            if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "web link with a user name"; return false; }
            accepted = uri.AbsoluteUri;
            return true;
        }
        if (Array.IndexOf(AppSchemes, scheme) >= 0)
        {
            accepted = uri.OriginalString;
            return true;
        }
        reason = $"scheme '{scheme}' is not allowed";
        return false;
    }

    /// <summary>
    /// The link a desktop can open: an app link of the social sites has no app to go to here, so it becomes the
    /// same page on the web (a profile by its number, a user by screen name). Other links are left as they are.
    /// </summary>
    public static string ForDesktop(string? url)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url ?? "";
        string scheme = uri.Scheme.ToLowerInvariant();
        if (scheme == "fb" && uri.Host.Equals("profile", StringComparison.OrdinalIgnoreCase))
        {
            string id = uri.AbsolutePath.Trim('/');
            if (id.Length > 0 && id.All(char.IsAsciiDigit)) return "https://www.facebook.com/profile.php?id=" + id;
        }
        if (scheme == "twitter" && uri.Host.Equals("user", StringComparison.OrdinalIgnoreCase))
        {
            string name = System.Web.HttpUtility.ParseQueryString(uri.Query)["screen_name"] ?? "";
            if (name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return "https://twitter.com/" + name;
        }
        return url;
    }

    /// <summary>Starts the opener with the link as its one argument: no shell, nothing joined into a command line.</summary>
    public static ProcessStartInfo OpenerFor(string acceptedUrl)
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(acceptedUrl);
        return info;
    }
}
