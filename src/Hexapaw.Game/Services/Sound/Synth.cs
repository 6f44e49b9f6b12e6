namespace Hexapaw.Game.Services.Sound;

public enum Wave { Sine, Triangle, Square, Saw, Pulse25, Pulse12 }

public enum NoiseColor { White, Pink, Brown }

public enum FilterType { Lowpass, Highpass, Bandpass }

/// <summary>Band-limited-enough oscillators; phase is in cycles.</summary>
internal static class Osc
{
    private const double TwoPi = Math.PI * 2;
    private const int TableSize = 8192;
    private static readonly double[] SineTable = MakeTable();

    private static double[] MakeTable()
    {
        var t = new double[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = Math.Sin(TwoPi * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·cycles) from a table: within 1e-7 of the real thing at a fraction of the cost,
    /// which matters when a loop needs tens of millions of them.</summary>
    public static double Sin(double cycles)
    {
        double t = cycles - Math.Floor(cycles);
        double x = t * TableSize;
        int i = (int)x;
        double frac = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>One sample of a wave at <paramref name="phase"/>; <paramref name="dt"/> is the phase step, used to
    /// round off the jumps of square and saw so high notes do not alias into a buzz.</summary>
    public static double Sample(Wave wave, double phase, double dt)
    {
        double t = phase - Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine: return Sin(t);
            case Wave.Triangle:
                {
                    // Starts at zero and rises, so a note begins without a step.
                    double u = t + 0.25;
                    u -= Math.Floor(u);
                    return u < 0.5 ? 4 * u - 1 : 3 - 4 * u;
                }
            case Wave.Saw: return 2 * t - 1 - Blep(t, dt);
            case Wave.Square: return Pulse(t, dt, 0.5);
            case Wave.Pulse25: return Pulse(t, dt, 0.25);
            case Wave.Pulse12: return Pulse(t, dt, 0.125);
            default: return 0;
        }
    }

    private static double Pulse(double t, double dt, double duty)
    {
        double v = t < duty ? 1 : -1;
        v += Blep(t, dt);
        double t2 = t - duty;
        if (t2 < 0) t2 += 1;
        v -= Blep(t2, dt);
        return v;
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>A small deterministic noise source, so every render of a clip gives the same samples.</summary>
internal struct Noise
{
    private uint state;
    private double b0, b1, b2, brown;

    public Noise(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
        b0 = b1 = b2 = brown = 0;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double White()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 2147483648.0 - 1.0;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (White() + 1) * 0.5;

    public double Next(NoiseColor color)
    {
        double w = White();
        switch (color)
        {
            case NoiseColor.Pink:
                // A three-pole approximation of a -3 dB/octave slope; good enough for wind and surf.
                b0 = 0.99765 * b0 + w * 0.0990460;
                b1 = 0.96300 * b1 + w * 0.2965164;
                b2 = 0.57000 * b2 + w * 1.0526913;
                return (b0 + b1 + b2 + w * 0.1848) * 0.25;
            case NoiseColor.Brown:
                brown = (brown + w * 0.04) * 0.995;
                return brown * 3.0;
            default:
                return w;
        }
    }
}

/// <summary>A note's loudness over its length: attack-decay-sustain-release, or a percussive exponential decay.</summary>
public readonly record struct Env(double Attack, double Decay, double Sustain, double Release, bool Exponential = false)
{
    /// <summary>Rises in <paramref name="attack"/> seconds, then falls by e every <paramref name="tau"/> seconds.</summary>
    public static Env Perc(double attack, double tau) => new(attack, tau, 0, 0.005, true);

    public static Env Adsr(double a, double d, double s, double r) => new(a, d, s, r);

    /// <summary>Gain at time <paramref name="t"/> of a note <paramref name="length"/> seconds long; 0 at both ends.</summary>
    public double At(double t, double length)
    {
        if (t < 0 || t >= length) return 0;
        double g;
        if (t < Attack) g = t / Attack;
        else if (Exponential) g = Math.Exp(-(t - Attack) / Math.Max(1e-4, Decay));
        else if (t < Attack + Decay) g = 1 - (1 - Sustain) * (t - Attack) / Decay;
        else g = Sustain;
        double r = Math.Min(Release, length);
        if (r > 0 && t > length - r) g *= (length - t) / r;
        return g;
    }
}

/// <summary>A second-order filter (the usual cookbook forms).</summary>
internal sealed class Biquad
{
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    public Biquad(FilterType type, double freq, double q, int rate) => Set(type, freq, q, rate);

    public void Set(FilterType type, double freq, double q, int rate)
    {
        freq = Math.Clamp(freq, 10, rate * 0.45);
        double w = 2 * Math.PI * freq / rate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Max(0.05, q));
        double a0;
        switch (type)
        {
            case FilterType.Lowpass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0;
                break;
            case FilterType.Highpass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0;
                break;
            default:
                // Constant peak gain, so sweeping the centre keeps the level steady.
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
        }
        a0 = 1 + alpha;
        a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
        b0 /= a0; b1 /= a0; b2 /= a0;
    }

    public double Process(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>A cheap room: four damped combs into two all-passes.</summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
    private static readonly int[] AllpassLengths = [556, 441];
    private readonly double[][] combs;
    private readonly int[] combPos;
    private readonly double[] combStore;
    private readonly double[][] allpasses;
    private readonly int[] allPos;
    private readonly double feedback, damp;

    public Reverb(double room, double damping, int rate)
    {
        double scale = rate / 44100.0 * (0.6 + 0.8 * room);
        combs = CombLengths.Select(l => new double[Math.Max(8, (int)(l * scale))]).ToArray();
        allpasses = AllpassLengths.Select(l => new double[Math.Max(8, (int)(l * rate / 44100.0))]).ToArray();
        combPos = new int[combs.Length];
        combStore = new double[combs.Length];
        allPos = new int[allpasses.Length];
        feedback = 0.7 + 0.26 * Math.Clamp(room, 0, 1);
        damp = Math.Clamp(damping, 0, 0.95);
    }

    public double Process(double x)
    {
        double input = x * 0.25, sum = 0;
        for (int i = 0; i < combs.Length; i++)
        {
            var buf = combs[i];
            double y = buf[combPos[i]];
            combStore[i] = y * (1 - damp) + combStore[i] * damp;
            buf[combPos[i]] = input + combStore[i] * feedback;
            if (++combPos[i] >= buf.Length) combPos[i] = 0;
            sum += y;
        }
        for (int i = 0; i < allpasses.Length; i++)
        {
            var buf = allpasses[i];
            double b = buf[allPos[i]];
            buf[allPos[i]] = sum + b * 0.5;
            sum = b - sum;
            if (++allPos[i] >= buf.Length) allPos[i] = 0;
        }
        return sum;
    }
}
