using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys.Scenes.Audio;

/// <summary>
/// A piece of music written as notes on a beat grid, and its rendering to a clip. Tunes are
/// written in a compact text form ("C5:2 A4:1 r:1", durations in beats, a duration carries over
/// to the next note when left out) and chords by name ("F:3 Dm:3 C7:3").
/// </summary>
internal sealed class Arrangement
{
    private readonly record struct NoteEvent(Voice Voice, double Beat, int Midi, double Seconds, float Gain);

    private readonly record struct ChordSpan(double Beat, double Beats, int Root, int[] Intervals);

    private readonly List<NoteEvent> _notes = [];
    private readonly double _secondsPerBeat;
    private readonly double _lengthBeats;
    private readonly bool _loops;
    private Noise _humanize;

    /// <param name="bpm">Tempo in beats per minute.</param>
    /// <param name="lengthBeats">For a loop, the exact loop length; otherwise where the last bar ends.</param>
    /// <param name="loops">A loop folds the tails of its last notes onto its start so it joins seamlessly.</param>
    public Arrangement(double bpm, double lengthBeats, bool loops, uint seed)
    {
        _secondsPerBeat = 60.0 / bpm;
        _lengthBeats = lengthBeats;
        _loops = loops;
        _humanize = new Noise(seed);
    }

    public double SecondsPerBeat => _secondsPerBeat;

    /// <summary>How long a one-shot piece takes to fade away at its end.</summary>
    public double FadeOutSeconds { get; set; } = 0.6;

    /// <summary>One note. <paramref name="beats"/> is how long it sounds, release included.</summary>
    public void Note(Voice voice, double beat, int midi, double beats, float gain)
    {
        // A player is never exactly on the grid: a few milliseconds and a few percent of loudness.
        double jitter = (_humanize.NextUnit() - 0.5) * 0.008 / _secondsPerBeat;
        float accent = (float)(0.94 + 0.12 * _humanize.NextUnit());
        double at = Math.Max(0.0, beat + (beat > 0 ? jitter : 0));
        _notes.Add(new NoteEvent(voice, at, midi, beats * _secondsPerBeat, gain * accent));
    }

    /// <summary>A tune; each note rings on for <paramref name="overlapBeats"/> past its written length.</summary>
    public double Melody(Voice voice, double beat, string tune, float gain, double overlapBeats = 0.75, int transpose = 0)
    {
        foreach (var (at, beats, midi) in ParseTune(tune, beat))
        {
            if (midi >= 0) Note(voice, at, midi + transpose, beats + overlapBeats, gain);
            beat = at + beats;
        }
        return beat;
    }

    /// <summary>Held chords for the pad, voiced closely above <paramref name="lowMidi"/>.</summary>
    public void Pad(double beat, string chords, int lowMidi, float gain)
    {
        foreach (var c in ParseChords(chords, beat))
        {
            foreach (int m in Voicing(c, lowMidi))
                Note(Voice.Pad, c.Beat, m, c.Beats + 0.6, gain);
        }
    }

    /// <summary>
    /// Broken chords on a harp: <paramref name="pattern"/> counts up through the chord tones from the
    /// root placed at or above <paramref name="lowMidi"/> (3 in a triad is the octave of the root);
    /// -1 is a rest. The pattern repeats through each chord.
    /// </summary>
    public void Arpeggio(double beat, string chords, int[] pattern, double stepBeats, int lowMidi, float gain, double ringBeats = 2.0)
    {
        foreach (var c in ParseChords(chords, beat))
        {
            int root = Above(c.Root, lowMidi);
            int steps = (int)Math.Round(c.Beats / stepBeats);
            for (int s = 0; s < steps; s++)
            {
                int k = pattern[s % pattern.Length];
                if (k < 0) continue;
                int n = c.Intervals.Length;
                int midi = root + c.Intervals[k % n] + 12 * (k / n);
                Note(Voice.Harp, c.Beat + s * stepBeats, midi, ringBeats, gain);
            }
        }
    }

    /// <summary>
    /// A bass line from the chords' roots (or the named tone after a slash, "C/E"):
    /// <paramref name="beatsInBar"/> lists where in each chord a note falls, and alternate entries
    /// take the fifth when <paramref name="withFifth"/> is set.
    /// </summary>
    public void Bass(double beat, string chords, double[] beatsInBar, int lowMidi, float gain, bool withFifth = false)
    {
        foreach (var c in ParseChords(chords, beat))
        {
            int root = Above(c.Root, lowMidi);
            for (int i = 0; i < beatsInBar.Length; i++)
            {
                double at = beatsInBar[i];
                if (at >= c.Beats) break;
                int midi = withFifth && i % 2 == 1 ? root + 7 : root;
                double next = i + 1 < beatsInBar.Length && beatsInBar[i + 1] < c.Beats ? beatsInBar[i + 1] : c.Beats;
                Note(Voice.Bass, c.Beat + at, midi, next - at + 0.5, gain);
            }
        }
    }

    /// <summary>A rolled chord, bottom to top, <paramref name="spreadBeats"/> apart.</summary>
    public void Roll(Voice voice, double beat, int[] midis, double spreadBeats, double beats, float gain)
    {
        for (int i = 0; i < midis.Length; i++)
            Note(voice, beat + i * spreadBeats, midis[i], beats, gain);
    }

    /// <summary>Renders the piece: notes (each pitch made once), then the room, then the loop fold.</summary>
    public AudioClip Render(string name, int sampleRate, float roomWet)
    {
        int length = (int)Math.Round(_lengthBeats * _secondsPerBeat * sampleRate);

        // Each voice and pitch is made once, as long as its longest note, and mixed wherever it
        // plays; one scratch buffer serves every pitch in turn.
        var byTone = new Dictionary<(Voice Voice, int Midi), List<NoteEvent>>();
        foreach (var e in _notes)
        {
            if (!byTone.TryGetValue((e.Voice, e.Midi), out var list)) byTone[(e.Voice, e.Midi)] = list = [];
            list.Add(e);
        }
        var lengths = new Dictionary<(Voice, int), int>(byTone.Count);
        int end = length, longest = 1;
        foreach (var (key, events) in byTone)
        {
            int n = Instruments.Length(key.Voice, key.Midi, events.Max(e => e.Seconds), sampleRate);
            lengths[key] = n;
            longest = Math.Max(longest, n);
            foreach (var e in events) end = Math.Max(end, Start(e, sampleRate) + n);
        }
        // Room tail: the reverb needs a couple of seconds to die away after the last note.
        int roomTail = roomWet > 0 ? (int)(2.5 * sampleRate) : 0;
        var mix = new float[end + roomTail];
        var scratch = new float[longest];
        foreach (var (key, events) in byTone)
        {
            var tone = scratch.AsSpan(0, lengths[key]);
            tone.Clear();
            Instruments.Render(key.Voice, key.Midi, tone, sampleRate);
            foreach (var e in events)
            {
                int samples = Math.Min(tone.Length, (int)Math.Round(e.Seconds * sampleRate));
                var (attack, release) = Instruments.Shape(e.Voice, e.Seconds);
                // A note that rings to its natural end needs no damping.
                int releaseSamples = samples < tone.Length ? (int)(release * sampleRate) : 0;
                MixNote(mix.AsSpan(Start(e, sampleRate)), tone[..samples], (int)(attack * sampleRate), releaseSamples, e.Gain);
            }
        }
        if (roomWet > 0) Room.Apply(mix, sampleRate, roomWet);

        float[] samplesOut;
        if (_loops)
        {
            // What rings past the loop point is heard at the start of the next pass, so it is
            // added back at the beginning: the loop then plays as one endless piece.
            samplesOut = new float[length];
            for (int s = 0; s < mix.Length; s += length)
                Dsp.MixInto(samplesOut, mix.AsSpan(s, Math.Min(length, mix.Length - s)), 1f);
            // A few milliseconds of ramp so a first start is silent; the loops are written so
            // the music is at its quietest here, which keeps the ramp inaudible at the join.
            int edge = (int)(0.004 * sampleRate);
            Dsp.FadeIn(samplesOut, edge);
            Dsp.FadeOut(samplesOut, edge);
        }
        else
        {
            // A one-shot piece has a set length; whatever still rings is faded out at its end.
            samplesOut = mix.AsSpan(0, Math.Min(length, mix.Length)).ToArray();
            Dsp.FadeIn(samplesOut, (int)(0.002 * sampleRate));
            Dsp.FadeOut(samplesOut, (int)(FadeOutSeconds * sampleRate));
        }
        Dsp.Normalize(samplesOut);
        return new AudioClip(name, samplesOut, sampleRate, 1);
    }

    private int Start(NoteEvent e, int sampleRate) => (int)Math.Round(e.Beat * _secondsPerBeat * sampleRate);

    /// <summary>Mixes one note with a smooth swell over its first samples and a smooth damping over its last.</summary>
    private static void MixNote(Span<float> dst, ReadOnlySpan<float> tone, int attack, int release, float gain)
    {
        int n = tone.Length;
        attack = Math.Min(attack, n / 2);
        release = Math.Min(release, n - attack);
        int body = n - release;
        Dsp.MixRamp(dst[..attack], tone[..attack], gain, falling: false);
        Dsp.MixInto(dst[attack..body], tone[attack..body], gain);
        Dsp.MixRamp(dst[body..n], tone[body..n], gain, falling: true);
    }

    private static int Above(int pitchClass, int lowMidi)
    {
        int m = lowMidi + ((pitchClass - lowMidi) % 12 + 12) % 12;
        return m;
    }

    /// <summary>Each chord tone placed once inside the octave starting at <paramref name="lowMidi"/>.</summary>
    private static IEnumerable<int> Voicing(ChordSpan c, int lowMidi)
    {
        foreach (int iv in c.Intervals) yield return Above((c.Root + iv) % 12, lowMidi);
    }

    private static IEnumerable<(double Beat, double Beats, int Midi)> ParseTune(string tune, double beat)
    {
        double duration = 1;
        foreach (var token in tune.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length > 1) duration = double.Parse(parts[1], CultureInfo.InvariantCulture);
            int midi = parts[0] == "r" ? -1 : ParsePitch(parts[0]);
            yield return (beat, duration, midi);
            beat += duration;
        }
    }

    /// <summary>"C4" is middle C (60); "#" sharpens, "b" flattens.</summary>
    private static int ParsePitch(string name)
    {
        int pc = PitchClass(name, out int used);
        int octave = int.Parse(name.AsSpan(used), CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    private static int PitchClass(string name, out int used)
    {
        int pc = name[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"bad note name '{name}'"),
        };
        used = 1;
        if (name.Length > 1 && name[1] == '#') { pc++; used = 2; }
        else if (name.Length > 1 && name[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }

    private static IEnumerable<ChordSpan> ParseChords(string chords, double beat)
    {
        double duration = 4;
        foreach (var token in chords.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length > 1) duration = double.Parse(parts[1], CultureInfo.InvariantCulture);
            var symbol = parts[0].Split('/');
            int root = PitchClass(symbol[0], out int used);
            int[] intervals = symbol[0][used..] switch
            {
                "" => [0, 4, 7],
                "m" => [0, 3, 7],
                "7" => [0, 4, 7, 10],
                "m7" => [0, 3, 7, 10],
                "maj7" => [0, 4, 7, 11],
                "sus4" => [0, 5, 7],
                "sus2" => [0, 2, 7],
                "add9" => [0, 4, 7, 14],
                _ => throw new FormatException($"bad chord '{parts[0]}'"),
            };
            if (symbol.Length > 1)
            {
                // A slash chord keeps its notes but puts the named tone first, for the bass.
                int bass = PitchClass(symbol[1], out _);
                intervals = [.. intervals.Select(iv => ((root + iv - bass) % 12 + 12) % 12).Order()];
                root = bass;
            }
            yield return new ChordSpan(beat, duration, root, intervals);
            beat += duration;
        }
    }
}
