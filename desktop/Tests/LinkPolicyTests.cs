namespace CastleKeys.Desktop.Tests;

public class LinkPolicyTests
{
    [Theory]
    [InlineData("https://example.org/castle", "https://example.org/castle")]
    [InlineData("http://example.org", "http://example.org/")]
    // An app link goes on as its page on the web, never as written.
    [InlineData("fb://profile/123", "https://www.facebook.com/profile.php?id=123")]
    [InlineData("twitter://user?screen_name=castle", "https://twitter.com/castle")]
    [InlineData("market://details?id=castle.keys", "https://play.google.com/store/apps/details?id=castle.keys")]
    [InlineData("MARKET://details?id=org.castle_keys.Game2", "https://play.google.com/store/apps/details?id=org.castle_keys.Game2")]
    public void Web_pages_and_the_games_app_links_are_passed_on(string url, string expected)
    {
        Assert.True(LinkPolicy.TryAccept(url, out var accepted, out var reason), reason);
        Assert.Equal(expected, accepted);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.org/no-scheme")]
    [InlineData("https://exa mple.org/")]
    [InlineData("https://example.org/\nrm -rf")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("steam://run/1")]
    // App links that are no profile number, screen name or package name of the game's patterns.
    [InlineData("fb:$(touch${IFS}x)")]
    [InlineData("fb:/etc/passwd")]
    [InlineData("fb://profile/12a")]
    [InlineData("fb://profile/123?next=https://evil.example")]
    [InlineData("fb://page/123")]
    [InlineData("twitter://user?screen_name=a/../b")]
    [InlineData("twitter://user?screen_name=castle&x=1")]
    [InlineData("twitter://user?screen_name=much_too_long_a_name")]
    [InlineData("twitter://post?id=1")]
    [InlineData("market://details?id=castle")]
    [InlineData("market://details?id=castle..keys")]
    [InlineData("market://details?id=castle.keys;ls")]
    [InlineData("market://search?q=castle")]
    public void Anything_else_is_refused_with_a_reason(string url)
    {
        Assert.False(LinkPolicy.TryAccept(url, out var accepted, out var reason));
        Assert.Equal("", accepted);
        Assert.NotEmpty(reason);
    }

    // App links of the social sites have no app on a desktop: they open the same page on the web; anything that
    // does not read as a profile number or a screen name is left alone (and then judged as it is).
    [Theory]
    [InlineData("fb://profile/100000000000000", "https://www.facebook.com/profile.php?id=100000000000000")]
    [InlineData("twitter://user?screen_name=castle_keys", "https://twitter.com/castle_keys")]
    [InlineData("fb://profile/12a", "fb://profile/12a")]
    [InlineData("twitter://user?screen_name=a/../b", "twitter://user?screen_name=a/../b")]
    [InlineData("twitter://post?id=1", "twitter://post?id=1")]
    [InlineData("https://example.org/x", "https://example.org/x")]
    [InlineData("market://details?id=castle.keys", "https://play.google.com/store/apps/details?id=castle.keys")]
    public void Social_app_links_open_their_web_pages(string url, string expected)
    {
        Assert.Equal(expected, LinkPolicy.ForDesktop(url));
    }

    [Fact]
    public void The_opener_gets_the_link_as_its_only_argument_without_a_shell()
    {
        var info = LinkPolicy.OpenerFor("https://example.org/a?b=1&c=2;ls");
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(["https://example.org/a?b=1&c=2;ls"], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }
}
