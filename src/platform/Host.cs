namespace CastleKeys.Platform;

/// <summary>
/// What the engine needs from the machine it runs on. The desktop host answers with a real window, clock and
/// speakers; the headless host with a manual clock and records of what was asked of it.
/// </summary>
public interface IHost
{
    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Two-letter ISO code of the system language, lower case ("es", "en", "ca", ...).</summary>
    string SystemLanguage { get; }

    IAudioDevice Audio { get; }

    void SetTargetFrameRate(int fps);

    /// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
    void SetKeepAwake(bool keepAwake);

    /// <summary>
    /// Opens an outside link with the desktop's opener. Only safe schemes are passed on. False when the link could
    /// not be handed on (refused, or no opener), so the game can tell the player.
    /// </summary>
    bool OpenLink(string url);

    /// <summary>Saves what is on screen to <paramref name="fileName"/> in the host's screenshot folder.</summary>
    void SaveScreenshot(string fileName, int scale);

    /// <summary>Asks the host to close the game at the end of this frame.</summary>
    void Quit();

    void WriteLog(LogLine line);
}

/// <summary>Plays audio clips. Voice ids are handles of playing sounds; 0 means nothing plays.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetLoop(int voice, bool loop);

    bool IsPlaying(int voice);
}

/// <summary>Layers: what each camera draws and which colliders a pick or a ray cast may hit.</summary>
public static class Layers
{
    public const int Table = 0;
    public const int Interface = 1;
    public const int Story = 2;

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public const int All = ~0;
}
