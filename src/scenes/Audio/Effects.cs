using System.Runtime.CompilerServices;
using CastleKeys.Platform;

namespace CastleKeys.Scenes.Audio;

/// <summary>
/// The one-shot sounds of the table and the menus, mono at 44.1 kHz so the card snaps keep their
/// crispness. Each effect is a recipe of a few layers, all drawn by the same two small loops:
/// <see cref="Hiss"/> (seeded noise through a swept filter) and <see cref="Ring"/> (a struck mode).
/// Keeping the code this small matters: the effects are made while the first frame is prepared,
/// and there compiling the code costs more than running it.
/// </summary>
internal static class Effects
{
    public const int SampleRate = 44100;

    /// <summary>
    /// A layer of filtered noise from <see cref="Start"/> for <see cref="Seconds"/>. Its envelope
    /// swells over <see cref="Attack"/>, dies away with time constant <see cref="Tau"/> (0: holds)
    /// and closes over <see cref="Release"/>. The filter centre moves from <see cref="FromHz"/> to
    /// <see cref="ToHz"/> and opens by <see cref="EnvHz"/> at full envelope, so a swish brightens
    /// as it swells. <see cref="Grain"/> roughens the level with a slow wobble (wood grain);
    /// layers with the same seed and start share their noise, like one surface heard through
    /// different resonances.
    /// </summary>
    private readonly record struct Hiss(
        double Start, double Seconds, uint Seed, double Attack, double Release, double Tau,
        double FromHz, double ToHz, double EnvHz, double Q, double Gain, bool LowPass = false, double Grain = 0);

    /// <summary>A struck mode: a sine at <see cref="Hz"/> that decays by 60 dB in <see cref="Decay"/> seconds.</summary>
    private readonly record struct Ring(double Start, double Hz, double Amp, double Decay);

    public static AudioClip[] All() =>
    [
        // 0: a panel sliding over the table, a breath of paper that brightens as it moves fastest.
        Make("fx_panel", 0.36, 0.02,
            [
                new Hiss(0, 0.36, 101, 0.144, 0.216, 0, 600, 600, 2200, 1.1, 0.8),
                new Hiss(0, 0.36, 101, 0.144, 0.216, 0, 500, 500, 0, 0.7, 0.5, LowPass: true),
            ],
            []),
        // 1: a button, a soft wooden "tok" with a touch of contact noise.
        Make("fx_button", 0.05, 0.004,
            [new Hiss(0, 0.02, 202, 0.0006, 0.004, 0.0025, 2500, 2500, 0, 1, 0.5)],
            [new Ring(0, 820, 1, 0.04), new Ring(0, 1930, 0.35, 0.018), new Ring(0, 340, 0.4, 0.03)]),
        // 2: a card laid on the pile: the snap of card on card, the table's thump, and a small
        // music-box chime on C6 (with a faint fifth), bright enough to sparkle, too low to sting.
        Make("fx_card_play", 0.5, 0.08,
            [Snap(0, 303, 2600, 0.007, 2.0)],
            [
                new Ring(0, 210, 0.45, 0.085), new Ring(0, 275, 0.15, 0.02),
                new Ring(0.018, 1046.5, 0.34, 0.45), new Ring(0.018, 2093, 0.05, 0.2),
                new Ring(0.018, 1568, 0.08, 0.3), new Ring(0.018, 6205, 0.02, 0.03),
            ]),
        // 3: a card pulled off the stock, a short rising slide that ends in a flick.
        Make("fx_card_draw", 0.2, 0.03,
            [
                new Hiss(0, 0.13, 404, 0.078, 0.033, 0, 1200, 3500, 0, 1.4, 0.55),
                Snap(0.115, 405, 3000, 0.005, 1.6),
            ],
            [new Ring(0.115, 260, 0.2, 0.085)]),
        // 4: a stock card becoming points, a coin "tink". Heard ten times a second, so it is over
        // in 80 ms and its metal partials are kept soft.
        Make("fx_score_tick", 0.08, 0.025,
            [Snap(0, 505, 5000, 0.0015, 0.4)],
            [new Ring(0, 1760, 1, 0.11), new Ring(0, 2637, 0.3, 0.07), new Ring(0, 4752, 0.14, 0.04), new Ring(0, 6890, 0.05, 0.02)]),
        // 5: a card dealt onto the felt, the lightest tick, heard twenty times a second.
        Make("fx_deal", 0.04, 0.015,
            [Snap(0, 606, 3200, 0.004, 2.0)],
            [new Ring(0, 420, 0.3, 0.085), new Ring(0, 546, 0.12, 0.02)]),
        // 6: a gentle hand bell on A5, harmonic partials with a hint of bell metal.
        Make("fx_bell", 1.6, 0.3,
            [],
            [
                new Ring(0, 880, 1, 1.6), new Ring(0, 440, 0.12, 1.8), new Ring(0, 1760, 0.3, 0.9),
                new Ring(0, 2640, 0.08, 0.5), new Ring(0, 2428.8, 0.08, 0.6), new Ring(0, 4752, 0.03, 0.25),
            ]),
        // 7: the side menu on its wooden runner, a grainy rub of wood on wood (heard through the
        // board's two low resonances) that ends in a soft knock at its stop.
        Make("fx_menu_slide", 0.32, 0.03,
            [
                new Hiss(0, 0.26, 707, 0.078, 0.078, 0, 900, 900, 0, 0.7, 0.6, LowPass: true, Grain: 0.6),
                new Hiss(0, 0.26, 707, 0.078, 0.078, 0, 430, 430, 0, 5, 0.9, Grain: 0.6),
                new Hiss(0, 0.26, 707, 0.078, 0.078, 0, 1050, 1050, 0, 6, 0.35, Grain: 0.6),
            ],
            [new Ring(0.245, 310, 0.5, 0.07), new Ring(0.245, 860, 0.25, 0.04), new Ring(0.245, 1650, 0.08, 0.02)]),
        // 8: a card that may not be played: two low, dull knocks, the second a little lower, like a "no".
        Make("fx_refused", 0.26, 0.05,
            [Snap(0, 808, 900, 0.004, 0.8), Snap(0.11, 809, 760, 0.004, 0.7)],
            [new Ring(0, 196, 1, 0.05), new Ring(0.11, 165, 0.85, 0.06), new Ring(0, 392, 0.15, 0.02)]),
        // 9: a mission's goal reached during play (the streak, the golden card in its streak, the key): two bright
        // music-box notes a fourth apart, rising, short enough not to cover the next card played.
        Make("fx_mission", 0.55, 0.12,
            [],
            [
                new Ring(0, 1318.5, 0.7, 0.3), new Ring(0, 2637, 0.08, 0.12),
                new Ring(0.1, 1760, 1, 0.45), new Ring(0.1, 3520, 0.1, 0.18), new Ring(0.1, 2640, 0.06, 0.2),
            ]),
    ];

    /// <summary>The snap of card on card: a very short burst of band-passed noise.</summary>
    private static Hiss Snap(double start, uint seed, double hz, double tau, double gain) =>
        new(start, tau * 8, seed, 0.0007, tau, tau, hz, hz, 0, 0.8, gain);

    private static AudioClip Make(string name, double seconds, double fadeOut, Hiss[] hisses, Ring[] rings)
    {
        var s = new float[(int)(seconds * SampleRate)];
        foreach (var h in hisses) Render(s, h);
        foreach (var r in rings) Dsp.AddModeScalar(s.AsSpan(At(r.Start)), SampleRate, r.Hz, r.Amp, r.Decay);
        Dsp.FadeIn(s, (int)(0.0008 * SampleRate));
        Dsp.FadeOut(s, (int)(fadeOut * SampleRate));
        Dsp.Normalize(s);
        return new AudioClip(name, s, SampleRate, 1);
    }

    private static int At(double seconds) => (int)(seconds * SampleRate);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Render(float[] s, in Hiss h)
    {
        int start = At(h.Start);
        int n = Math.Min(s.Length - start, At(h.Seconds));
        var noise = new Noise(h.Seed);
        // Two filters in a row: the noise is focused on its band (or below its corner) with
        // steep skirts, so no fizz is left at the top of the range.
        var svf = new Svf();
        var svf2 = new Svf();
        double k = 1.0 / h.Q;
        double decay = h.Tau > 0 ? Math.Exp(-1.0 / (h.Tau * SampleRate)) : 1.0, level = 1.0;
        float attack = 1f / Math.Max(1, At(h.Attack)), release = 1f / Math.Max(1, At(h.Release));
        // Slow wobble for the grain: noise smoothed to a few tens of hertz.
        double grain = 0, grainCoef = 1 - Math.Exp(-2 * Math.PI * 30.0 / SampleRate);
        var grainNoise = new Noise(h.Seed * 2654435761u);
        double g = 0;
        for (int i = 0; i < n; i++)
        {
            double env = Dsp.Smooth(i * attack) * Dsp.Smooth((n - 1 - i) * release) * level;
            level *= decay;
            // The filter is retuned every 32 samples (under a millisecond): smooth enough for a sweep.
            if ((i & 31) == 0) g = Svf.G(h.FromHz + (h.ToHz - h.FromHz) * i / n + h.EnvHz * env, SampleRate);
            svf.Process(noise.Next(), g, k, out double low, out double band);
            svf2.Process(h.LowPass ? low : band, g, k, out low, out band);
            grain += grainCoef * (grainNoise.Next() - grain);
            // The smoothed noise is small (its spread shrinks with the smoothing), hence the scale.
            double rough = 1.0 + h.Grain * 12.0 * grain;
            s[start + i] += (float)((h.LowPass ? low : band * k) * env * h.Gain * rough);
        }
    }
}
