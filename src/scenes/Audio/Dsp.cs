using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CastleKeys.Scenes.Audio;

/// <summary>
/// The handful of signal tools that every sound of the game is built from. The loops here run
/// millions of times while the music is made, so they are kept plain and are compiled fully
/// optimised on first use: the effects are made while the first frame is being prepared.
/// </summary>
internal static class Dsp
{
    /// <summary>60 dB expressed in nepers: a partial with decay time T falls by 60 dB in T seconds.</summary>
    public const double Ln1000 = 6.907755278982137;

    /// <summary>Peak level of every finished clip, about -3 dBFS.</summary>
    public const float PeakLevel = 0.7079458f;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>
    /// Adds one exponentially decaying sine (a struck or plucked mode), by default from phase
    /// zero so a sum of modes starts silent. A complex phasor is rotated and shrunk each sample:
    /// exact pitch and decay for four multiplies. This plain form compiles quickly, which is what
    /// the start-up effects want.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddModeScalar(Span<float> buffer, double sampleRate, double hz, double amp, double decaySeconds, double phase = 0.0)
    {
        if (hz <= 0 || hz >= sampleRate * 0.45 || amp <= Floor || decaySeconds <= 0) return;
        double w = 2.0 * Math.PI * hz / sampleRate;
        double lnR = -Ln1000 / (decaySeconds * sampleRate);
        int n = Life(buffer.Length, amp, lnR);
        double r = Math.Exp(lnR);
        double c1 = r * Math.Cos(w), s1 = r * Math.Sin(w);
        double zr = amp * Math.Cos(phase), zi = amp * Math.Sin(phase);
        for (int i = 0; i < n; i++)
        {
            buffer[i] += (float)zi;
            double nr = zr * c1 - zi * s1;
            zi = zr * s1 + zi * c1;
            zr = nr;
        }
    }

    /// <summary>
    /// The same mode as <see cref="AddModeScalar"/>, several times faster on long notes: a few
    /// phasors, each a few samples apart, run side by side in vector lanes so the step chain does
    /// not hold the loop up. Used for the music, which is made away from the first frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddMode(Span<float> buffer, double sampleRate, double hz, double amp, double decaySeconds, double phase = 0.0)
    {
        int lanes = Vector<double>.Count, block = 2 * lanes;
        if (!Vector.IsHardwareAccelerated || Vector<float>.Count != block ||
            hz <= 0 || hz >= sampleRate * 0.45 || amp <= Floor || decaySeconds <= 0)
        {
            AddModeScalar(buffer, sampleRate, hz, amp, decaySeconds, phase);
            return;
        }
        double w = 2.0 * Math.PI * hz / sampleRate;
        double lnR = -Ln1000 / (decaySeconds * sampleRate);
        int n = Life(buffer.Length, amp, lnR);
        Span<double> re = stackalloc double[block];
        Span<double> im = stackalloc double[block];
        for (int j = 0; j < block; j++)
        {
            double mag = amp * Math.Exp(lnR * j);
            re[j] = mag * Math.Cos(phase + j * w);
            im[j] = mag * Math.Sin(phase + j * w);
        }
        var reLo = new Vector<double>(re[..lanes]);
        var reHi = new Vector<double>(re[lanes..]);
        var imLo = new Vector<double>(im[..lanes]);
        var imHi = new Vector<double>(im[lanes..]);
        double rb = Math.Exp(lnR * block);
        var cr = new Vector<double>(rb * Math.Cos(block * w));
        var ci = new Vector<double>(rb * Math.Sin(block * w));
        int i = 0;
        for (; i + block <= n; i += block)
        {
            var dst = buffer.Slice(i, block);
            (new Vector<float>(dst) + Vector.Narrow(imLo, imHi)).CopyTo(dst);
            var nLo = reLo * cr - imLo * ci;
            imLo = reLo * ci + imLo * cr;
            reLo = nLo;
            var nHi = reHi * cr - imHi * ci;
            imHi = reHi * ci + imHi * cr;
            reHi = nHi;
        }
        // The last few samples, picked up exactly where the lanes stopped.
        if (i < n) AddModeScalar(buffer[i..n], sampleRate, hz, amp * Math.Exp(lnR * i), decaySeconds, phase + i * w);
    }

    /// <summary>Level below which a mode is dropped (-80 dB): the step left behind is far below hearing.</summary>
    private const double Floor = 1e-4;

    /// <summary>How many samples of a mode are worth making before it falls below <see cref="Floor"/>.</summary>
    private static int Life(int available, double amp, double lnR) =>
        (int)Math.Min(available, Math.Ceiling(Math.Log(amp / Floor) / -lnR));

    /// <summary>Smooth 0..1 ramp (zero slope at both ends), cheaper than a raised cosine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Smooth(float x) => x <= 0f ? 0f : x >= 1f ? 1f : x * x * (3f - 2f * x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeIn(Span<float> buffer, int count)
    {
        count = Math.Min(count, buffer.Length);
        if (count <= 0) return;
        float inv = 1f / count;
        for (int i = 0; i < count; i++) buffer[i] *= Smooth(i * inv);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeOut(Span<float> buffer, int count)
    {
        count = Math.Min(count, buffer.Length);
        if (count <= 0) return;
        int start = buffer.Length - count;
        float inv = 1f / count;
        // The last sample lands exactly on zero.
        for (int i = 0; i < count; i++) buffer[start + i] *= Smooth((count - 1 - i) * inv);
    }

    /// <summary>dst[i] += gain * src[i], vectorised: mixing cached notes is the bulk of the work.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixInto(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            int last = n - Vector<float>.Count;
            for (; i <= last; i += Vector<float>.Count)
            {
                var d = new Vector<float>(dst.Slice(i));
                var s = new Vector<float>(src.Slice(i));
                (d + s * g).CopyTo(dst.Slice(i));
            }
        }
        for (; i < n; i++) dst[i] += gain * src[i];
    }

    /// <summary>
    /// dst[i] += gain * ramp(i) * src[i], where the ramp rises smoothly from 0 to 1 over the span
    /// (or falls from 1 to 0 when <paramref name="falling"/>): a note's swell or its damping.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixRamp(Span<float> dst, ReadOnlySpan<float> src, float gain, bool falling)
    {
        int n = Math.Min(dst.Length, src.Length);
        if (n == 0) return;
        // x runs 0..(n-1)/n rising; falling it runs (n-1)/n..0 so the last sample lands on zero.
        float inv = 1f / n, x0 = falling ? (n - 1) * inv : 0f, dx = falling ? -inv : inv;
        int i = 0;
        int w = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && n >= w)
        {
            Span<float> lane = stackalloc float[w];
            for (int j = 0; j < w; j++) lane[j] = j;
            var idx = new Vector<float>(lane);
            var three = new Vector<float>(3f);
            var two = new Vector<float>(2f);
            var g = new Vector<float>(gain);
            for (; i + w <= n; i += w)
            {
                var x = new Vector<float>(x0 + i * dx) + idx * dx;
                var env = x * x * (three - two * x);
                var d = dst.Slice(i, w);
                (new Vector<float>(d) + g * env * new Vector<float>(src.Slice(i, w))).CopyTo(d);
            }
        }
        for (; i < n; i++) dst[i] += gain * Smooth(x0 + i * dx) * src[i];
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0f;
        foreach (float s in buffer)
        {
            float a = Math.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }

    /// <summary>Scales the clip so its loudest sample sits at <see cref="PeakLevel"/>.</summary>
    public static void Normalize(Span<float> buffer)
    {
        float peak = Peak(buffer);
        if (peak <= 0f) return;
        float g = PeakLevel / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= g;
    }

    /// <summary>Removes a slow DC drift (one-pole high-pass) left by low-passed noise.</summary>
    public static void HighPass(Span<float> buffer, double sampleRate, double hz)
    {
        double a = Math.Exp(-2.0 * Math.PI * hz / sampleRate);
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double x = buffer[i];
            double y = a * (prevOut + x - prevIn);
            prevIn = x;
            prevOut = y;
            buffer[i] = (float)y;
        }
    }
}

/// <summary>Seeded xorshift noise: every run of the game makes the very same samples.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (int)x * (1f / 2147483648f);
    }

    /// <summary>Uniform in 0..1, for small random choices (timing, velocity).</summary>
    public double NextUnit() => (Next() + 1.0) * 0.5;
}

/// <summary>
/// Zero-delay state-variable filter (trapezoidal): stays stable while its cutoff is swept
/// every sample, which the swishes and slides need.
/// </summary>
internal struct Svf
{
    private double _ic1, _ic2;

    /// <summary>Filters one sample; <paramref name="g"/> = tan(pi fc / fs), <paramref name="k"/> = 1/Q.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(double x, double g, double k, out double low, out double band)
    {
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        low = v2;
        band = v1;
    }

    public static double G(double hz, double sampleRate) => Math.Tan(Math.PI * Math.Min(hz, sampleRate * 0.45) / sampleRate);
}

/// <summary>
/// One cycle of a soft tone (a few falling harmonics) read with a 32-bit phase accumulator.
/// Used for the sustained pads, where rotating a phasor per harmonic would cost more.
/// </summary>
internal sealed class Wavetable
{
    private const int Bits = 11;
    private const int Size = 1 << Bits;
    private const int FracBits = 32 - Bits;
    private const float FracScale = 1f / (1 << FracBits);
    private readonly float[] _table = new float[Size + 1];

    public Wavetable(ReadOnlySpan<double> harmonicAmps)
    {
        for (int i = 0; i < Size; i++)
        {
            double x = 2.0 * Math.PI * i / Size, s = 0;
            for (int h = 0; h < harmonicAmps.Length; h++) s += harmonicAmps[h] * Math.Sin((h + 1) * x);
            _table[i] = (float)s;
        }
        _table[Size] = _table[0];
    }

    /// <summary>
    /// Adds two copies of the tone, at <paramref name="hz1"/> and <paramref name="hz2"/> (a chorus
    /// pair), each at gain <paramref name="amp"/>, both starting at phase zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddPair(Span<float> buffer, double sampleRate, double hz1, double hz2, float amp)
    {
        uint inc1 = (uint)(hz1 / sampleRate * 4294967296.0);
        uint inc2 = (uint)(hz2 / sampleRate * 4294967296.0);
        uint p1 = 0, p2 = 0;
        // The index is the top bits of a 32-bit phase, so it is always inside the table (which
        // carries one guard sample): the reads need no bounds check.
        ref float t = ref MemoryMarshal.GetArrayDataReference(_table);
        const uint mask = (1u << FracBits) - 1;
        for (int i = 0; i < buffer.Length; i++)
        {
            nint k1 = (nint)(p1 >> FracBits), k2 = (nint)(p2 >> FracBits);
            float f1 = (p1 & mask) * FracScale, f2 = (p2 & mask) * FracScale;
            float a1 = Unsafe.Add(ref t, k1), a2 = Unsafe.Add(ref t, k2);
            float b1 = Unsafe.Add(ref t, k1 + 1), b2 = Unsafe.Add(ref t, k2 + 1);
            buffer[i] += amp * (a1 + (b1 - a1) * f1 + a2 + (b2 - a2) * f2);
            p1 += inc1;
            p2 += inc2;
        }
    }
}

/// <summary>
/// A small, soft room (four combs and two diffusers, after the classic small-room design) that
/// gives the music its storybook warmth. Each comb's feedback passes a two-tap average, so high
/// notes fade sooner than low ones, as in a room with curtains. Every delay is longer than a
/// vector, so each line is worked through in runs of its own length with no wrap test and no
/// sample-to-sample chain, and the whole room vectorises.
/// </summary>
internal static class Room
{
    // Lengths in samples at 44.1 kHz, scaled to the rate in use.
    private static readonly int[] CombLengths = [1116, 1277, 1422, 1557];
    private static readonly int[] AllpassLengths = [556, 341];
    private const float Feedback = 0.8f;
    private const float Input = 0.25f;

    /// <summary>Adds the room's answer to the signal, in place: x + wet * room(x).</summary>
    public static void Apply(Span<float> signal, int sampleRate, float wet)
    {
        double scale = sampleRate / 44100.0;
        var acc = new float[signal.Length];
        foreach (int n in CombLengths) Comb(signal, acc, Math.Max(2 * Vector<float>.Count, (int)(n * scale)));
        foreach (int n in AllpassLengths) Allpass(acc, Math.Max(Vector<float>.Count, (int)(n * scale)));
        Dsp.MixInto(signal, acc, wet);
    }

    /// <summary>
    /// y[m] = in*x[m] + fb*(y[m-d] + y[m-d-1])/2; the comb's output y[m-d] is added to
    /// <paramref name="acc"/>. The line is kept as two runs of d samples: the last one written
    /// (<c>old</c>) and the one being written (<c>cur</c>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Comb(ReadOnlySpan<float> x, Span<float> acc, int d)
    {
        var old = new float[d];
        var cur = new float[d];
        float carry = 0f; // y[start - d - 1], the sample just before old[0]
        const float half = Feedback * 0.5f;
        int w = Vector<float>.Count;
        var vIn = new Vector<float>(Input);
        var vHalf = new Vector<float>(half);
        for (int start = 0; start < x.Length; start += d)
        {
            int n = Math.Min(d, x.Length - start);
            var xs = x.Slice(start, n);
            var ys = acc.Slice(start, n);
            cur[0] = xs[0] * Input + (old[0] + carry) * half;
            ys[0] += old[0];
            int j = 1;
            for (; j + w <= n; j += w)
            {
                var o = new Vector<float>(old, j);
                var p = new Vector<float>(old, j - 1);
                (new Vector<float>(xs.Slice(j)) * vIn + (o + p) * vHalf).CopyTo(cur, j);
                (new Vector<float>(ys.Slice(j)) + o).CopyTo(ys.Slice(j));
            }
            for (; j < n; j++)
            {
                cur[j] = xs[j] * Input + (old[j] + old[j - 1]) * half;
                ys[j] += old[j];
            }
            carry = old[d - 1];
            (old, cur) = (cur, old);
        }
    }

    /// <summary>Schroeder diffuser, in place: out = b - x, line = x + b/2, with b the line d samples back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Allpass(Span<float> signal, int d)
    {
        var line = new float[d];
        int w = Vector<float>.Count;
        var vHalf = new Vector<float>(0.5f);
        for (int start = 0; start < signal.Length; start += d)
        {
            int n = Math.Min(d, signal.Length - start);
            var s = signal.Slice(start, n);
            int j = 0;
            for (; j + w <= n; j += w)
            {
                var b = new Vector<float>(line, j);
                var v = new Vector<float>(s.Slice(j));
                (b - v).CopyTo(s.Slice(j));
                (v + b * vHalf).CopyTo(line, j);
            }
            for (; j < n; j++)
            {
                float b = line[j], v = s[j];
                s[j] = b - v;
                line[j] = v + b * 0.5f;
            }
        }
    }
}
