using CastleKeys.Platform;

namespace CastleKeys.Scenes.Audio;

/// <summary>
/// The game's six pieces of music, written out note by note for the chamber band of
/// <see cref="Voice"/>. Music is mono at 22.05 kHz: the palette has nothing above a few kHz
/// worth keeping, and it halves the work of making it.
/// </summary>
internal static class Music
{
    public const int SampleRate = 22050;

    // Harp broken-chord figures, counted through the chord tones (3 = root an octave up).
    private static readonly int[] RisingArp = [0, 1, 2, 3, 4, 5];
    private static readonly int[] FlowingArp = [0, 1, 2, 3, 4, 3, 2, 1];

    public static AudioClip Track(int index) => index switch
    {
        0 => StoryTheme(),
        1 => PlayLoop(),
        2 => TitleLoop(),
        3 => LevelWon(),
        4 => LevelLost(),
        5 => RoomComplete(),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "music tracks are 0..5"),
    };

    /// <summary>
    /// The story theme: a music-box waltz in F that opens the tale and closes it. Two bars of harp
    /// "once upon a time", the tune, its answer with the harp joining, and a rolled final chord.
    /// </summary>
    private static AudioClip StoryTheme()
    {
        var a = new Arrangement(bpm: 104, lengthBeats: 63, loops: false, seed: 1001) { FadeOutSeconds = 1.2 };
        const string theme = "F:3 Bb:3 C7:3 F:3 Dm:3 Bb:3 C7:3 F:3";
        const string answer = "Bb:3 F:3 Gm:3 C:3 Dm:3 Bb:3 C7:3 F:3";

        // Once upon a time...
        a.Arpeggio(0, "F:3 F:3", RisingArp, 0.5, lowMidi: 53, gain: 0.3f, ringBeats: 4);
        a.Note(Voice.Bell, 0, 77, 5, 0.22f);
        a.Note(Voice.Bell, 3, 81, 5, 0.18f);
        a.Pad(0, "F:6", 53, 0.14f);

        // The tune on the music box, over a waltz: bass on one, the harp on two and three.
        // The music box sings an octave above the written tune, where a music box lives.
        a.Melody(Voice.MusicBox, 6, "C5:2 F5:1 D5:1.5 C5:0.5 Bb4:1 G4:1 A4:1 Bb4:1 A4:3 " +
                                    "A4:2 D5:1 F5:1.5 E5:0.5 D5:1 C5:1 Bb4:1 G4:1 F4:3", 0.85f, transpose: 12);
        const string answerTune = "F5:2 D5:1 C5:2 A4:1 Bb4:1 A4:1 G4:1 G4:1 C5:1 E5:1 " +
                                  "F5:1.5 E5:0.5 D5:1 D5:1 C5:1 Bb4:1 G4:1 Bb4:1 E5:1 F5:6";
        a.Melody(Voice.MusicBox, 30, answerTune, 0.85f, transpose: 12);
        a.Melody(Voice.Harp, 30, answerTune, 0.3f);
        foreach (var (start, chords) in new[] { (6.0, theme), (30.0, answer) })
        {
            a.Bass(start, chords, [0], lowMidi: 41, gain: 0.35f);
            a.Arpeggio(start, chords, [-1, 1, 1], 1, lowMidi: 55, gain: 0.16f, ringBeats: 1.2);
            a.Arpeggio(start, chords, [-1, 2, 2], 1, lowMidi: 55, gain: 0.14f, ringBeats: 1.2);
            a.Pad(start, chords, 53, 0.12f);
        }

        // ...and they lived happily: the final chord rolled up the harp, with bells.
        a.Roll(Voice.Harp, 54, [41, 48, 53, 57, 60, 65, 69], 0.12, 9, 0.3f);
        a.Note(Voice.Bass, 54, 41, 9, 0.4f);
        a.Roll(Voice.Bell, 55.5, [77, 81, 84], 0.25, 7, 0.16f);
        a.Pad(54, "F:7", 53, 0.14f);
        return a.Render("music_story", SampleRate, roomWet: 0.3f);
    }

    /// <summary>
    /// The table music: a slow harp in D that flows under play and never asks for attention,
    /// with a sparse music-box line. Twelve bars ending on A lead straight back into D; the last
    /// bar thins out, so the loop point sits in a soft breath that the next downbeat covers.
    /// </summary>
    private static AudioClip PlayLoop()
    {
        var a = new Arrangement(bpm: 72, lengthBeats: 48, loops: true, seed: 2002);
        const string chords = "D:4 Bm:4 G:4 A:4 D:4 F#m:4 G:4 A:4 Bm:4 G:4 Em:4";
        a.Arpeggio(0, chords, FlowingArp, 0.5, lowMidi: 50, gain: 0.3f, ringBeats: 2.5);
        a.Arpeggio(44, "A:4", FlowingArp, 0.5, lowMidi: 50, gain: 0.2f, ringBeats: 2.5);
        a.Bass(0, chords + " A:4", [0], lowMidi: 38, gain: 0.35f);
        a.Pad(0, chords + " A:4", 55, 0.11f);
        a.Melody(Voice.MusicBox, 0,
            "r:1 F#5:2 E5:1 D5:3 r:1 r:1 B4:1 D5:1 G5:1 F#5:2 E5:2 " +
            "r:1 A5:2 F#5:1 E5:2 C#5:2 D5:1 B4:1 D5:1 E5:1 C#5:4 " +
            "r:1 D5:1 F#5:1 B5:1 A5:2 G5:1 D5:1 E5:2 G5:1 F#5:1 E5:2.5", 0.55f, overlapBeats: 0.5);
        return a.Render("music_play", SampleRate, roomWet: 0.32f);
    }

    /// <summary>
    /// The title music: a bright, skipping tune in G that invites a game, over a bouncing bass,
    /// harp after-beats and a soft shaker. The tune rests on the last beat, a breath before it
    /// starts again, while the band plays on through the loop point.
    /// </summary>
    private static AudioClip TitleLoop()
    {
        var a = new Arrangement(bpm: 100, lengthBeats: 48, loops: true, seed: 3003);
        const string chords = "G:4 Em:4 C:4 D:4 G:4 Em:4 Am:2 D:2 G:4 C:4 D:4 Bm:2 Em:2 Am:2 D:2";
        const string tune =
            "D5:1 G5:1 B5:1.5 A5:0.5 G5:1 E5:1 B4:2 C5:1 E5:1 G5:1.5 E5:0.5 F#5:2 D5:1 A4:1 " +
            "D5:1 G5:1 B5:1 D6:1 B5:1.5 A5:0.5 G5:1 E5:1 A5:1 G5:1 F#5:1 E5:1 D5:1 G5:2 r:1 " +
            "E5:1 G5:1 C6:1.5 B5:0.5 A5:1 F#5:1 D5:2 D5:1 F#5:1 G5:1 B5:1 C6:1 A5:1 F#5:1";
        a.Melody(Voice.MusicBox, 0, tune, 0.75f, overlapBeats: 0.5);
        // From the second phrase on, the harp sings along an octave below.
        a.Melody(Voice.Harp, 16, tune[tune.IndexOf("D5:1 G5:1 B5:1 D6:1", StringComparison.Ordinal)..], 0.22f,
            overlapBeats: 0.3, transpose: -12);

        a.Bass(0, chords, [0, 2], lowMidi: 43, gain: 0.4f, withFifth: true);
        int[] thirds = [-1, -1, 1, -1, -1, -1, 1, -1], fifths = [-1, -1, 2, -1, -1, -1, 2, -1];
        a.Arpeggio(0, chords, thirds, 0.5, lowMidi: 55, gain: 0.15f, ringBeats: 1);
        a.Arpeggio(0, chords, fifths, 0.5, lowMidi: 55, gain: 0.13f, ringBeats: 1);
        a.Pad(0, chords, 55, 0.08f);

        // Light percussion: a soft drum on the downbeats and the shaker on the off-beats.
        for (int bar = 0; bar < 12; bar++)
        {
            a.Note(Voice.Drum, bar * 4, 43, 2, bar % 4 == 0 ? 0.22f : 0.16f);
            for (int beat = 0; beat < 4; beat++)
                a.Note(Voice.Shaker, bar * 4 + beat + 0.5, beat % 2, 0.2, beat % 2 == 1 ? 0.14f : 0.1f);
        }
        return a.Render("music_title", SampleRate, roomWet: 0.25f);
    }

    /// <summary>Level won: a quick rising call in D, answered by a rolled, ringing D major chord.</summary>
    private static AudioClip LevelWon()
    {
        var a = new Arrangement(bpm: 120, lengthBeats: 7, loops: false, seed: 4004) { FadeOutSeconds = 0.9 };
        a.Melody(Voice.MusicBox, 0, "D5:0.333 F#5:0.333 A5:0.334 D6:1 B5:0.5 C#6:0.5 D6:3", 0.7f, overlapBeats: 0.4);
        a.Melody(Voice.Harp, 0, "D5:0.333 F#5:0.333 A5:0.334 D6:1 B5:0.5 C#6:0.5 D6:3", 0.3f, overlapBeats: 0.4, transpose: -12);
        a.Note(Voice.Bell, 1, 86, 2, 0.25f);
        a.Roll(Voice.Harp, 0, [50, 54, 57], 0.08, 2, 0.25f);
        a.Roll(Voice.Harp, 2, [43, 50, 55, 59], 0.05, 0.8, 0.22f);
        a.Roll(Voice.Harp, 2.5, [45, 52, 57, 61], 0.05, 0.8, 0.22f);
        a.Roll(Voice.Harp, 3, [38, 45, 50, 54, 57, 62, 66], 0.07, 4, 0.28f);
        a.Roll(Voice.Bell, 3, [78, 81, 86], 0.1, 4, 0.2f);
        a.Bass(0, "D:2 G:0.5 A:0.5 D:4", [0], lowMidi: 38, gain: 0.4f);
        a.Pad(0, "D:2 G:0.5 A:0.5 D:3.5", 55, 0.1f);
        a.Note(Voice.Drum, 0, 50, 2, 0.3f);
        a.Note(Voice.Drum, 2.5, 45, 1, 0.25f);
        a.Note(Voice.Drum, 3, 50, 4, 0.4f);
        return a.Render("music_won", SampleRate, roomWet: 0.25f);
    }

    /// <summary>Level lost: a gentle falling line in A minor that settles, not a sad trombone.</summary>
    private static AudioClip LevelLost()
    {
        var a = new Arrangement(bpm: 96, lengthBeats: 4.4, loops: false, seed: 5005) { FadeOutSeconds = 0.8 };
        a.Melody(Voice.MusicBox, 0, "E5:0.5 D5:0.5 C5:0.5 B4:0.5 A4:2.4", 0.6f, overlapBeats: 0.3);
        a.Melody(Voice.Harp, 0, "E5:0.5 D5:0.5 C5:0.5 B4:0.5 A4:2.4", 0.3f, overlapBeats: 0.3, transpose: -12);
        a.Bass(0, "Am:1 F:0.5 E:0.5 Am:2.4", [0], lowMidi: 40, gain: 0.3f);
        a.Pad(0, "Am:1 F:0.5 E:0.5 Am:1.8", 52, 0.12f);
        a.Roll(Voice.Harp, 2, [45, 52, 57, 60, 64], 0.1, 2.4, 0.2f);
        return a.Render("music_lost", SampleRate, roomWet: 0.3f);
    }

    /// <summary>
    /// A room of the castle is complete: a broad fanfare in C climbing over C, F and G, a little
    /// drum roll, and a full ringing C major chord with bells.
    /// </summary>
    private static AudioClip RoomComplete()
    {
        var a = new Arrangement(bpm: 112, lengthBeats: 10.5, loops: false, seed: 6006) { FadeOutSeconds = 1.2 };
        const string call = "G4:0.5 C5:0.5 E5:0.5 G5:1.5 A5:0.5 G5:0.5 F5:0.5 A5:0.5 B5:0.5 D6:0.5 C6:4.5";
        a.Melody(Voice.MusicBox, 0, call, 0.7f, overlapBeats: 0.4);
        a.Melody(Voice.Harp, 0, call, 0.3f, overlapBeats: 0.4, transpose: -12);
        a.Note(Voice.Bell, 1.5, 79, 2, 0.18f);
        a.Note(Voice.Bell, 3, 81, 2, 0.16f);
        a.Roll(Voice.Harp, 0, [48, 52, 55, 60], 0.06, 3, 0.22f);
        a.Roll(Voice.Harp, 3, [41, 45, 48, 53, 57], 0.06, 2, 0.22f);
        a.Roll(Voice.Harp, 5, [43, 47, 50, 55, 59], 0.06, 1, 0.22f);
        a.Roll(Voice.Harp, 6, [36, 43, 48, 52, 55, 60, 64], 0.06, 4.5, 0.28f);
        a.Roll(Voice.Bell, 6, [79, 84, 88], 0.12, 4.5, 0.2f);
        a.Bass(0, "C:3 F:2 G:1 C:4.5", [0], lowMidi: 36, gain: 0.4f);
        a.Pad(0, "C:3 F:2 G:1 C:4", 53, 0.1f);
        a.Note(Voice.Drum, 0, 48, 2, 0.3f);
        a.Note(Voice.Drum, 1.5, 43, 1.5, 0.22f);
        a.Note(Voice.Drum, 3, 48, 2, 0.26f);
        for (int i = 0; i < 4; i++) a.Note(Voice.Drum, 5 + i * 0.25, 43, 0.5, 0.14f + 0.04f * i);
        a.Note(Voice.Drum, 6, 48, 4, 0.42f);
        return a.Render("music_room", SampleRate, roomWet: 0.25f);
    }
}
