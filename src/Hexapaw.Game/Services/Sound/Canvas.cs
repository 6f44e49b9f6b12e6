using Hexapaw.Engine;

namespace Hexapaw.Game.Services.Sound;

/// <summary>A mono buffer that voices are mixed into. A circular canvas wraps whatever runs past its end back to
/// its start, which is what lets a music loop repeat without a seam.</summary>
internal sealed class Canvas
{
    private readonly double[] data;
    private readonly int length;
    private uint seedCounter;

    /// <summary>The biggest finished canvas's buffer, reused by the next render (on whichever thread) so renders
    /// do not leave a buffer of garbage each; the collector may take it whenever it likes.</summary>
    private static readonly WeakReference<double[]?> spare = new(null);

    public Canvas(double seconds, uint seed, bool circular = false, int rate = SoundBank.SampleRate)
        : this(SamplesIn(seconds, rate), seed, circular, rate) { }

    /// <summary>How many samples a canvas of <paramref name="seconds"/> holds.</summary>
    public static int SamplesIn(double seconds, int rate) => (int)Math.Round(seconds * rate);

    /// <summary>Makes the shared buffer hold at least <paramref name="samples"/>, so renders up to that length,
    /// one after another, all reuse it.</summary>
    public static void Reserve(int samples)
    {
        lock (spare)
        {
            if (spare.TryGetTarget(out var kept) && kept != null && kept.Length >= samples) return;
            spare.SetTarget(new double[samples]);
        }
    }

    public Canvas(int samples, uint seed, bool circular, int rate)
    {
        Rate = rate;
        length = Math.Max(1, samples);
        data = TakeSpare(length) ?? new double[length];
        Circular = circular;
        seedCounter = seed;
    }

    public int Rate { get; }
    public bool Circular { get; }
    public int Length => length;
    public double Seconds => length / (double)Rate;

    /// <summary>A fresh seed for each noisy voice, derived from the canvas seed so renders repeat exactly.</summary>
    public uint NextSeed() => seedCounter = seedCounter * 1664525u + 1013904223u;

    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private void Add(int i, double v)
    {
        if ((uint)i >= (uint)length)
        {
            if (!Circular) return;
            i %= length;
            if (i < 0) i += length;
        }
        data[i] += v;
    }

    private int Start(double at) => (int)Math.Round(at * Rate);

    private int Count(double at, double len)
    {
        int n = (int)Math.Round(len * Rate);
        if (!Circular) n = Math.Min(n, length - Start(at));
        return Math.Max(0, n);
    }

    /// <summary>A pitched voice gliding from <paramref name="f0"/> to <paramref name="f1"/> (on a log scale) over
    /// <paramref name="sweep"/> seconds (the whole note by default), with optional vibrato, pitch bend in semitones
    /// and a low-pass.</summary>
    public void Tone(double at, double len, double f0, double f1, Wave wave, Env env, double gain,
        double vibHz = 0, double vibSemis = 0, Func<double, double>? bend = null, double lowpass = 0, double q = 0.707,
        double sweep = 0, double vibDelay = 0, double[]? unisonCents = null)
    {
        int s0 = Start(at), n = Count(at, len);
        // Unison: several slightly detuned oscillators sharing one envelope and filter, for pads and strings.
        var detune = unisonCents?.Select(c => Math.Pow(2, c / 1200)).ToArray() ?? [1.0];
        var phases = new double[detune.Length];
        double voiceGain = 1.0 / Math.Sqrt(detune.Length);
        if (f1 <= 0) f1 = f0;
        if (sweep <= 0) sweep = len;
        double ratio = Math.Log(f1 / f0);
        var lp = lowpass > 0 ? new Biquad(FilterType.Lowpass, lowpass, q, Rate) : null;
        double phase = 0.0, semiToRatio = Math.Log(2) / 12, invRate = 1.0 / Rate;
        for (int i = 0; i < n; i++)
        {
            double t = i * invRate;
            double f = ratio == 0 ? f0 : f0 * Math.Exp(ratio * Math.Min(1, t / sweep));
            double semis = 0;
            if (vibSemis != 0 && t > vibDelay)
                semis += vibSemis * Math.Min(1, (t - vibDelay) * 4) * Osc.Sin(vibHz * (t - vibDelay));
            if (bend != null) semis += bend(t);
            if (semis != 0) f *= Math.Exp(semis * semiToRatio);
            double dt = f * invRate, v;
            if (detune.Length == 1)
            {
                v = Osc.Sample(wave, phase, dt);
                phase += dt;
            }
            else
            {
                v = 0;
                for (int k = 0; k < detune.Length; k++)
                {
                    double dk = dt * detune[k];
                    v += Osc.Sample(wave, phases[k], dk);
                    phases[k] += dk;
                }
                v *= voiceGain;
            }
            if (lp != null) v = lp.Process(v);
            Add(s0 + i, v * env.At(t, len) * gain);
        }
    }

    /// <summary>A steady note: <see cref="Tone"/> without a glide.</summary>
    public void Note(double at, double len, double f, Wave wave, Env env, double gain, double lowpass = 0,
        double vibHz = 0, double vibSemis = 0, double vibDelay = 0) =>
        Tone(at, len, f, f, wave, env, gain, vibHz, vibSemis, null, lowpass, 0.707, 0, vibDelay);

    /// <summary>Filtered noise; a band-pass or low-pass centre may sweep from <paramref name="f0"/> to
    /// <paramref name="f1"/>, and <paramref name="centre"/> (time to Hz) overrides both for free-form motion.</summary>
    public void Noise(double at, double len, Env env, double gain, NoiseColor color = NoiseColor.White,
        FilterType? filter = null, double f0 = 1000, double f1 = 0, double q = 0.707, double tremHz = 0,
        double tremDepth = 0, Func<double, double>? centre = null, Func<double, double>? amp = null)
    {
        int s0 = Start(at), n = Count(at, len);
        if (f1 <= 0) f1 = f0;
        var noise = new Noise(NextSeed());
        var bq = filter is { } ft ? new Biquad(ft, f0, q, Rate) : null;
        double ratio = Math.Log(f1 / f0);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            if (bq != null && (i & 31) == 0 && (f1 != f0 || centre != null))
                bq.Set(filter!.Value, centre?.Invoke(t) ?? f0 * Math.Exp(ratio * t / len), q, Rate);
            double v = noise.Next(color);
            if (bq != null) v = bq.Process(v);
            double g = env.At(t, len) * gain;
            if (tremDepth > 0) g *= 1 - tremDepth * 0.5 * (1 - Osc.Sin(tremHz * t + 0.25));
            if (amp != null) g *= amp(t);
            Add(s0 + i, v * g);
        }
    }

    /// <summary>A two-operator FM bell: the brightness dies away faster than the tone.</summary>
    public void Bell(double at, double len, double f, double gain, double ratio = 3.5, double index = 2.5,
        double tau = 0.5, double attack = 0.002)
    {
        int s0 = Start(at), n = Count(at, len);
        var env = Env.Perc(attack, tau);
        double pc = 0, pm = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double idx = index * Math.Exp(-t / (tau * 0.5));
            double v = Osc.Sin(pc + idx / (2 * Math.PI) * Osc.Sin(pm));
            pc += f / Rate;
            pm += f * ratio / Rate;
            Add(s0 + i, v * env.At(t, len) * gain);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of noise circulating in a delay the length of one period.</summary>
    public void Pluck(double at, double len, double f, double gain, double decay = 0.996, double brightness = 0.6)
    {
        int s0 = Start(at), n = Count(at, len);
        int period = Math.Max(2, (int)Math.Round(Rate / f));
        var line = new double[period];
        var noise = new Noise(NextSeed());
        double prev = 0;
        for (int i = 0; i < period; i++)
        {
            // Brightness blends the excitation towards its smoothed self: duller plucks, softer strings.
            double w = noise.White();
            prev = brightness * w + (1 - brightness) * prev;
            line[i] = prev;
        }
        double mean = line.Average();
        for (int i = 0; i < period; i++) line[i] -= mean;
        int pos = 0;
        var fade = new Env(0.001, 0, 1, Math.Min(0.03, len));
        for (int i = 0; i < n; i++)
        {
            int next = pos + 1 == period ? 0 : pos + 1;
            double v = line[pos];
            line[pos] = decay * 0.5 * (line[pos] + line[next]);
            pos = next;
            Add(s0 + i, v * gain * fade.At(i / (double)Rate, len));
        }
    }

    /// <summary>Sparse clicks of noise, as of fire, crumpling paper or electric sparks: <paramref name="density"/>
    /// grains a second, each a millisecond or a few long, through a band-pass at <paramref name="freq"/>.</summary>
    public void Crackle(double at, double len, double density, double gain, double freq = 3000, double q = 0.8,
        Env? env = null, double grainMs = 2)
    {
        int n = (int)Math.Round(len * Rate);
        if (n <= 0) return;
        var tmp = Scratch(n);
        var noise = new Noise(NextSeed());
        int events = (int)Math.Round(density * len);
        for (int e = 0; e < events; e++)
        {
            int pos = (int)(noise.Unit() * n);
            double a = Math.Pow(noise.Unit(), 2.5) * (noise.White() < 0 ? -1 : 1);
            int glen = (int)(Rate * grainMs / 1000 * (0.4 + noise.Unit() * 1.2)) + 2;
            for (int k = 0; k < glen && pos + k < n; k++)
                tmp[pos + k] += a * noise.White() * Math.Exp(-4.0 * k / glen);
        }
        var bq = new Biquad(FilterType.Bandpass, freq, q, Rate);
        var shape = env ?? new Env(0.005, 0, 1, 0.01);
        int s0 = Start(at);
        for (int i = 0; i < n; i++)
            Add(s0 + i, bq.Process(tmp[i]) * gain * 3 * shape.At(i / (double)Rate, len));
    }

    /// <summary>A water bubble: a quick rising sine blip.</summary>
    public void Bubble(double at, double f, double gain, double len = 0.06) =>
        Tone(at, len, f, f * 2.2, Wave.Sine, Env.Perc(0.003, len * 0.35), gain);

    // Drums, shared by the music and a few effects.

    public void Kick(double at, double gain, double f0 = 150, double f1 = 45, double len = 0.35)
    {
        Tone(at, len, f0, f1, Wave.Sine, Env.Perc(0.002, len * 0.4), gain, sweep: 0.08);
        Noise(at, 0.01, Env.Perc(0.0005, 0.002), gain * 0.3, filter: FilterType.Lowpass, f0: 3000);
    }

    public void Snare(double at, double gain, double tone = 190, double len = 0.22)
    {
        Tone(at, 0.1, tone * 1.3, tone, Wave.Triangle, Env.Perc(0.001, 0.03), gain * 0.5);
        Noise(at, len, Env.Perc(0.001, len * 0.25), gain * 0.8, filter: FilterType.Highpass, f0: 1500, q: 0.6);
    }

    public void Hat(double at, double gain, bool open = false) =>
        Noise(at, open ? 0.3 : 0.06, Env.Perc(0.0005, open ? 0.09 : 0.015), gain, filter: FilterType.Highpass,
            f0: 7500, q: 0.7);

    public void Shaker(double at, double gain) =>
        Noise(at, 0.09, Env.Adsr(0.025, 0.05, 0, 0.01), gain, filter: FilterType.Bandpass, f0: 6000, q: 1.2);

    public void Tom(double at, double f, double gain, double len = 0.4) =>
        Tone(at, len, f * 1.5, f, Wave.Sine, Env.Perc(0.002, len * 0.35), gain, sweep: 0.06);

    public void Clap(double at, double gain)
    {
        for (int k = 0; k < 3; k++)
            Noise(at + k * 0.011, 0.03, Env.Perc(0.0005, 0.006), gain * 0.6, filter: FilterType.Bandpass, f0: 1400, q: 1.5);
        Noise(at + 0.033, 0.2, Env.Perc(0.001, 0.05), gain, filter: FilterType.Bandpass, f0: 1300, q: 1.2);
    }

    public void Rim(double at, double gain) =>
        Tone(at, 0.05, 1700, 1500, Wave.Triangle, Env.Perc(0.0005, 0.01), gain);

    // Whole-buffer processing. On a circular canvas each runs twice round the loop and keeps the second pass, so
    // the state carried over the seam is the state the loop really has there.

    public void Filter(FilterType type, double freq, double q = 0.707)
    {
        var bq = new Biquad(type, freq, q, Rate);
        Process(x => bq.Process(x));
    }

    public void AddReverb(double mix, double room = 0.6, double damping = 0.4)
    {
        var rv = new Reverb(room, damping, Rate);
        Process(x => x + mix * rv.Process(x));
    }

    public void Echo(double seconds, double feedback, double mix)
    {
        var line = new double[Math.Max(1, (int)(seconds * Rate))];
        int pos = 0;
        Process(x =>
        {
            double d = line[pos];
            line[pos] = x + d * feedback;
            if (++pos == line.Length) pos = 0;
            return x + d * mix;
        });
    }

    /// <summary>Slow amplitude motion over the whole buffer (a function of time in seconds).</summary>
    public void Shape(Func<double, double> gain)
    {
        for (int i = 0; i < length; i++) data[i] *= gain(i / (double)Rate);
    }

    private void Process(Func<double, double> f)
    {
        if (Circular)
            for (int i = 0; i < length; i++) f(data[i]);
        for (int i = 0; i < length; i++) data[i] = f(data[i]);
    }

    /// <summary>Finishes the buffer: takes out DC, fades the edges (a one-shot only); returns the scale that
    /// puts the loudest sample at <paramref name="peak"/>.</summary>
    private double Scale(double peak)
    {
        double x1 = 0, y1 = 0;
        const double r = 0.9995;
        if (Circular)
            for (int i = 0; i < length; i++) { y1 = data[i] - x1 + r * y1; x1 = data[i]; }
        for (int i = 0; i < length; i++)
        {
            double y = data[i] - x1 + r * y1;
            x1 = data[i];
            y1 = y;
            data[i] = y;
        }
        if (!Circular)
        {
            int fin = Math.Min(length, Rate / 1000), fout = Math.Min(length, Rate * 15 / 1000);
            for (int i = 0; i < fin; i++) data[i] *= i / (double)fin;
            for (int i = 0; i < fout; i++) data[length - 1 - i] *= i / (double)fout;
        }
        double max = 0;
        for (int i = 0; i < length; i++) max = Math.Max(max, Math.Abs(data[i]));
        return max > 0 ? peak / max : 0;
    }

    /// <summary>The finished samples (see <see cref="Scale"/>) as floats.</summary>
    public float[] Finish(double peak)
    {
        double scale = Scale(peak);
        var result = new float[length];
        for (int i = 0; i < length; i++) result[i] = (float)(data[i] * scale);
        GiveBack();
        return result;
    }

    /// <summary>The finished samples as 16-bit, each the float sample of <see cref="Finish"/> rounded and clipped
    /// the one way the game keeps its sound (<see cref="AudioClip.ToSixteenBit(float)"/>).</summary>
    public short[] FinishSixteenBit(double peak)
    {
        double scale = Scale(peak);
        var result = new short[length];
        for (int i = 0; i < length; i++) result[i] = AudioClip.ToSixteenBit((float)(data[i] * scale));
        GiveBack();
        return result;
    }

    private double[]? scratch;

    /// <summary>A zeroed working buffer of at least <paramref name="n"/> samples, the same one each time.</summary>
    private double[] Scratch(int n)
    {
        if (scratch == null || scratch.Length < n) return scratch = new double[n];
        Array.Clear(scratch, 0, n);
        return scratch;
    }

    private static double[]? TakeSpare(int length)
    {
        double[]? buffer;
        lock (spare)
        {
            if (!spare.TryGetTarget(out buffer) || buffer == null || buffer.Length < length) return null;
            // Taken out while in use: a render at the same time gets a buffer of its own.
            spare.SetTarget(null);
        }
        Array.Clear(buffer, 0, length);
        return buffer;
    }

    private void GiveBack()
    {
        lock (spare)
        {
            if (spare.TryGetTarget(out var kept) && kept != null && kept.Length >= data.Length) return;
            spare.SetTarget(data);
        }
    }
}
