namespace CastleKeys.Platform;

/// <summary>
/// The window's full-screen state as the game sees it, and the game's wish to change it. The game asks; the host
/// carries the wish out before its next frame and reports what the window is (also after a change the game did not
/// ask for, such as the window's own full-screen key). The headless runner carries a wish out at once.
/// </summary>
public sealed class WindowState
{
    /// <summary>Whether the window fills the screen, as last reported by the host.</summary>
    public bool FullScreen { get; private set; }

    /// <summary>A wish not yet carried out; null when there is none.</summary>
    public bool? Wanted { get; private set; }

    /// <summary>What the window will be once the host has carried out the wish under way.</summary>
    public bool Showing => Wanted ?? FullScreen;

    public void Ask(bool fullScreen) => Wanted = fullScreen;

    /// <summary>For the host: the wish to carry out, taken off (null when there is none).</summary>
    public bool? Take()
    {
        var wish = Wanted;
        Wanted = null;
        return wish;
    }

    /// <summary>For the host: what the window is now.</summary>
    public void Report(bool fullScreen) => FullScreen = fullScreen;
}
