using CastleKeys.Platform;

namespace CastleKeys.Scenes.Audio;

/// <summary>
/// Every sound of the game, made by code: the one-shot effects the controller plays by number,
/// and the music tracks. Nothing is loaded from files. The same samples come out on every run.
/// </summary>
/// <remarks>
/// The effects are cheap enough to make at start-up, before the first frame. Music takes a few
/// times longer per track, so the desktop makes it on a background thread; each call builds its
/// clip from scratch and shares no state, so tracks may be made on several threads at once.
/// </remarks>
public static class SoundBank
{
    /// <summary>Number of one-shot effects.</summary>
    public const int EffectCount = 10;

    /// <summary>Number of music tracks.</summary>
    public const int MusicCount = 6;

    /// <summary>Index of the story theme, under the intro and for the ending (plays once).</summary>
    public const int MusicStory = 0;

    /// <summary>Index of the music under play (loops).</summary>
    public const int MusicPlay = 1;

    /// <summary>Index of the title music (loops).</summary>
    public const int MusicTitle = 2;

    /// <summary>Index of the level-won fanfare.</summary>
    public const int MusicWon = 3;

    /// <summary>Index of the level-lost phrase.</summary>
    public const int MusicLost = 4;

    /// <summary>Index of the room-complete fanfare.</summary>
    public const int MusicRoomComplete = 5;

    /// <summary>
    /// The effects by the number the game plays them with: 0 a panel slides, 1 a button press,
    /// 2 a card played onto the pile, 3 a card drawn (and the joker played), 4 a stock card
    /// counted into the score, 5 a table card dealt, 6 a bell (not used by the table), 7 the
    /// side menu moves.
    /// </summary>
    public static AudioClip[] CreateEffects() => Effects.All();

    /// <summary>
    /// One music track: 0 story theme, 1 play loop, 2 title loop, 3 level won, 4 level lost,
    /// 5 room complete. Tracks 1 and 2 join end to start without a seam.
    /// </summary>
    public static AudioClip CreateMusicTrack(int index) => Music.Track(index);

    /// <summary>All music tracks, indexed as in <see cref="CreateMusicTrack"/>.</summary>
    public static AudioClip[] CreateMusic()
    {
        var tracks = new AudioClip[MusicCount];
        for (int i = 0; i < tracks.Length; i++) tracks[i] = CreateMusicTrack(i);
        return tracks;
    }

    /// <summary>True for the tracks that are meant to loop (play and title).</summary>
    public static bool IsLoop(int musicIndex) => musicIndex is MusicPlay or MusicTitle;
}
