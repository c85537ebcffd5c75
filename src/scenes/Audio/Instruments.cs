namespace CastleKeys.Scenes.Audio;

/// <summary>The little chamber band that plays the game's music.</summary>
internal enum Voice
{
    /// <summary>Plucked harp string: arpeggios and the second melody voice.</summary>
    Harp,
    /// <summary>Darker, longer plucked string for the bass line.</summary>
    Bass,
    /// <summary>Music-box tine: the storybook melody.</summary>
    MusicBox,
    /// <summary>Soft celesta-like bell for fanfares and sparkles.</summary>
    Bell,
    /// <summary>Warm sustained pad holding the harmony.</summary>
    Pad,
    /// <summary>Soft kettle drum for fanfares.</summary>
    Drum,
    /// <summary>Quiet shaker on the off-beats of the title tune.</summary>
    Shaker,
}

/// <summary>
/// Renders single notes of each <see cref="Voice"/>. A note is made once per pitch at the longest
/// length a piece needs and then shaped as it is mixed (<see cref="Shape"/>): a struck voice
/// sounds the same until it is damped, and a pad tone the same until it swells or fades, so the
/// length does not change the samples. Struck voices carry their attack and their natural
/// ending; a pad carries neither, and gets both from <see cref="Shape"/>.
/// </summary>
internal static class Instruments
{
    private static readonly Wavetable PadTone = new([1.0, 0.45, 0.2, 0.1, 0.05, 0.025, 0.012]);

    /// <summary>
    /// Samples in a note of <paramref name="voice"/> wanted for <paramref name="seconds"/>: struck
    /// and plucked voices end earlier when they have died away by themselves.
    /// </summary>
    public static int Length(Voice voice, int midi, double seconds, int sampleRate)
    {
        double f = Dsp.MidiToHz(midi);
        double natural = voice switch
        {
            Voice.Harp => PluckDecay(f, HarpSustain) * 1.1,
            Voice.Bass => PluckDecay(f, BassSustain) * 1.1,
            Voice.MusicBox => 2.4 * MusicBoxScale(f),
            Voice.Bell => 3.0 * BellScale(f),
            Voice.Drum => 1.1,
            Voice.Shaker => 0.09,
            _ => seconds,
        };
        return Math.Max(1, (int)(Math.Min(seconds, natural) * sampleRate));
    }

    /// <summary>
    /// Renders one note of <paramref name="voice"/> into <paramref name="note"/>, which must be
    /// cleared and as long as <see cref="Length"/> says.
    /// </summary>
    public static void Render(Voice voice, int midi, Span<float> note, int sampleRate)
    {
        double f = Dsp.MidiToHz(midi);
        switch (voice)
        {
            case Voice.Harp: Pluck(note, f, sampleRate, brightness: 1.1, HarpSustain); break;
            case Voice.Bass: Pluck(note, f, sampleRate, brightness: 1.7, BassSustain); break;
            case Voice.MusicBox: MusicBox(note, f, sampleRate); break;
            case Voice.Bell: Bell(note, f, sampleRate); break;
            case Voice.Pad: PadTone.AddPair(note, sampleRate, f * 1.0025, f / 1.0025, 0.5f); break;
            case Voice.Drum: Drum(note, f, sampleRate, seed: (uint)midi); break;
            case Voice.Shaker: Shaker(note, sampleRate, variant: midi); break;
            default: throw new ArgumentOutOfRangeException(nameof(voice));
        }
    }

    /// <summary>
    /// The swell and the damping given to a note of <paramref name="seconds"/> as it is mixed:
    /// pads swell in and out slowly, struck voices are damped quickly when cut short.
    /// </summary>
    public static (double Attack, double Release) Shape(Voice voice, double seconds) => voice switch
    {
        Voice.Pad => (Math.Min(0.45, seconds * 0.3), Math.Min(0.7, seconds * 0.4)),
        Voice.Harp or Voice.Bass => (0, Math.Min(0.12, seconds * 0.5)),
        Voice.MusicBox => (0, Math.Min(0.1, seconds * 0.5)),
        Voice.Bell => (0, Math.Min(0.15, seconds * 0.5)),
        Voice.Drum => (0, Math.Min(0.2, seconds * 0.5)),
        _ => (0, 0),
    };

    private const double HarpSustain = 1.0, BassSustain = 1.3;

    private static void Envelope(Span<float> note, int sampleRate, double attack, double release)
    {
        Dsp.FadeIn(note, (int)(attack * sampleRate));
        Dsp.FadeOut(note, (int)Math.Min(release * sampleRate, note.Length / 2));
    }

    /// <summary>Low strings ring longer than high ones.</summary>
    private static double PluckDecay(double f, double sustain) => Math.Clamp(2.6 * Math.Pow(262.0 / f, 0.45), 0.7, 5.0) * sustain;

    private static double MusicBoxScale(double f) => Math.Clamp(Math.Pow(523.0 / f, 0.5), 0.5, 1.6);

    private static double BellScale(double f) => Math.Clamp(Math.Pow(660.0 / f, 0.4), 0.6, 1.5);

    /// <summary>
    /// A plucked string as a sum of harmonics whose upper partials fade faster, the way a harp
    /// string mellows after the pluck.
    /// </summary>
    private static void Pluck(Span<float> note, double f, int sampleRate, double brightness, double sustain)
    {
        double decay = PluckDecay(f, sustain);
        // Eight harmonics, none above 6 kHz: the rest would only add fizz (and time).
        for (int n = 1; n <= 8 && n * f < 6000; n++)
        {
            // A slightly stiff string: overtones sit a hair sharp.
            double hz = n * f * Math.Sqrt(1.0 + 0.00025 * n * n);
            double amp = Math.Pow(n, -brightness) * (n == 2 ? 0.8 : 1.0);
            double partialDecay = decay / (1.0 + 0.45 * (n - 1) * Math.Sqrt(f / 220.0));
            Dsp.AddMode(note, sampleRate, hz, amp, partialDecay);
        }
        Envelope(note, sampleRate, 0.003, 0.12);
    }

    /// <summary>
    /// A music-box tine: a pure fundamental, a faint octave, and a quick inharmonic "ping" from the
    /// tine's second bending mode that gives the attack its sparkle.
    /// </summary>
    private static void MusicBox(Span<float> note, double f, int sampleRate)
    {
        double scale = MusicBoxScale(f);
        Dsp.AddMode(note, sampleRate, f, 1.0, 2.2 * scale);
        Dsp.AddMode(note, sampleRate, 2.0 * f, 0.3, 0.9 * scale);
        Dsp.AddMode(note, sampleRate, 3.0 * f, 0.08, 0.45 * scale);
        // The ping is kept gentle on the high tines, where it would climb towards a whistle.
        Dsp.AddMode(note, sampleRate, 5.93 * f, 0.2 * Math.Min(1.0, 700.0 / f), 0.15 * scale);
        Envelope(note, sampleRate, 0.0015, 0.1);
    }

    /// <summary>A soft celesta bell: nearly harmonic, with a low hum for warmth.</summary>
    private static void Bell(Span<float> note, double f, int sampleRate)
    {
        double scale = BellScale(f);
        Dsp.AddMode(note, sampleRate, f, 1.0, 2.8 * scale);
        Dsp.AddMode(note, sampleRate, 0.5 * f, 0.1, 3.0 * scale);
        Dsp.AddMode(note, sampleRate, 2.0 * f, 0.28, 1.3 * scale);
        Dsp.AddMode(note, sampleRate, 3.0 * f, 0.07, 0.6 * scale);
        Dsp.AddMode(note, sampleRate, 4.16 * f, 0.07, 0.3 * scale);
        Envelope(note, sampleRate, 0.002, 0.15);
    }

    /// <summary>A soft kettle drum: the head starts a little sharp and settles onto its pitch.</summary>
    private static void Drum(Span<float> note, double f, int sampleRate, uint seed)
    {
        const double bodyDecay = 0.9, ringDecay = 0.35, glide = 0.025;
        // While the pitch settles (a few glide times) the two modes are worked out directly...
        int settle = Math.Min(note.Length, (int)(6 * glide * sampleRate));
        double phase = 0;
        var noise = new Noise(0x5EEDu + seed);
        float lp = 0f;
        for (int i = 0; i < settle; i++)
        {
            double t = (double)i / sampleRate;
            phase += 2.0 * Math.PI * f * (1.0 + 0.35 * Math.Exp(-t / glide)) / sampleRate;
            double body = Math.Exp(-t * Dsp.Ln1000 / bodyDecay) * Math.Sin(phase)
                        + 0.35 * Math.Exp(-t * Dsp.Ln1000 / ringDecay) * Math.Sin(1.5 * phase);
            // The felt mallet: a dull thump of low-passed noise over the first few milliseconds.
            lp += 0.15f * (noise.Next() - lp);
            note[i] = (float)(body + lp * Math.Exp(-t / 0.008) * 0.8);
        }
        // ...then, on pitch, they carry on as plain decaying modes from where they are.
        double ts = (double)settle / sampleRate;
        phase += 2.0 * Math.PI * f / sampleRate;
        var rest = note[settle..];
        Dsp.AddMode(rest, sampleRate, f, Math.Exp(-ts * Dsp.Ln1000 / bodyDecay), bodyDecay, phase);
        Dsp.AddMode(rest, sampleRate, 1.5 * f, 0.35 * Math.Exp(-ts * Dsp.Ln1000 / ringDecay), ringDecay, 1.5 * phase);
        Envelope(note, sampleRate, 0.002, 0.2);
    }

    /// <summary>A short brush of band-passed noise; <paramref name="variant"/> picks one of a few grains.</summary>
    private static void Shaker(Span<float> note, int sampleRate, int variant)
    {
        var noise = new Noise(0xC0FFEEu + (uint)variant * 7919u);
        var svf = new Svf();
        double g = Svf.G(4200.0, sampleRate), k = 1.0 / 0.9;
        for (int i = 0; i < note.Length; i++)
        {
            double t = (double)i / sampleRate;
            svf.Process(noise.Next(), g, k, out _, out double band);
            double env = Dsp.Smooth((float)(t / 0.012)) * Math.Exp(-t / 0.022);
            note[i] = (float)(band * env);
        }
        Dsp.FadeOut(note, note.Length / 4);
    }
}
