namespace Hexapaw.Game.Services.Sound;

/// <summary>Plays one note: start and held length in seconds, frequency (0 for a drum) and velocity 0–1.</summary>
internal delegate void Instrument(Canvas c, double at, double length, double freq, double velocity);

/// <summary>One line of a loop. The pattern is a row of steps separated by spaces: a note ("C4", "F#3", "Bb2"),
/// a chord ("C3+E3+G3"), a drum hit ("x", accented "X", soft "o"), a tie ("-") or a rest ("."); a trailing '!'
/// accents a note and '|' between bars is only for reading. A pattern shorter than the loop repeats.</summary>
internal sealed record Track(Instrument Play, string Pattern, double Gain = 1);

/// <summary>A step sequencer: turns tracks into notes on a circular canvas, so a note still ringing at the end of
/// the loop rings on at its start.</summary>
internal static class Sequencer
{
    private readonly record struct Step(double[] Freqs, double Velocity, bool Tie, bool Rest);

    public static void Render(Canvas c, double stepSeconds, int steps, IEnumerable<Track> tracks, double swing = 0)
    {
        foreach (var track in tracks)
        {
            var row = Parse(track.Pattern);
            if (row.Count == 0) continue;
            for (int s = 0; s < steps; s++)
            {
                var step = row[s % row.Count];
                if (step.Rest || step.Tie) continue;
                int held = 1;
                while (s + held < steps && row[(s + held) % row.Count].Tie) held++;
                // Swing delays every second step by a share of a step.
                double at = (s + (s % 2 == 1 ? swing : 0)) * stepSeconds;
                foreach (var f in step.Freqs) track.Play(c, at, held * stepSeconds, f, step.Velocity * track.Gain);
            }
        }
    }

    private static List<Step> Parse(string pattern)
    {
        var row = new List<Step>();
        foreach (var raw in pattern.Split([' ', '\n', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            switch (raw)
            {
                case ".": row.Add(new Step([], 0, false, true)); continue;
                case "-": row.Add(new Step([], 0, true, false)); continue;
                case "x": row.Add(new Step([0], 0.8, false, false)); continue;
                case "X": row.Add(new Step([0], 1.0, false, false)); continue;
                case "o": row.Add(new Step([0], 0.45, false, false)); continue;
            }
            bool accent = raw.EndsWith('!');
            var token = accent ? raw[..^1] : raw;
            var freqs = token.Split('+').Select(Pitch.Hz).ToArray();
            row.Add(new Step(freqs, accent ? 1.0 : 0.8, false, false));
        }
        return row;
    }

    /// <summary>A chord or note held for a number of steps, for writing pads and drones briefly.</summary>
    public static string Hold(string chord, int steps) => chord + string.Concat(Enumerable.Repeat(" -", steps - 1));
}

/// <summary>The loops' instruments, each a few voices of the synthesiser.</summary>
internal static class Instruments
{
    private static Env A(double a, double d, double s, double r) => Env.Adsr(a, d, s, r);

    private static readonly double[] PadSpread = [-8, 0, 8];
    private static readonly double[] StringSpread = [-6, 6];

    public static Instrument Pad(Wave wave, double lowpass, double attack = 0.35, double release = 0.5) => (c, at, len, f, v) =>
        c.Tone(at, len + release, f, f, wave, A(attack, 0.3, 0.8, release), v * 0.17, lowpass: lowpass, unisonCents: PadSpread);

    public static readonly Instrument MusicBox = (c, at, len, f, v) =>
    {
        c.Note(at, 1.2, f, Wave.Sine, Env.Perc(0.002, 0.45), v * 0.3);
        c.Note(at, 0.5, f * 2, Wave.Sine, Env.Perc(0.002, 0.15), v * 0.1);
        c.Note(at, 0.3, f * 3, Wave.Sine, Env.Perc(0.001, 0.05), v * 0.05);
    };

    public static Instrument Bell(double ratio, double index, double tau) => (c, at, len, f, v) =>
        c.Bell(at, tau * 5, f, v * 0.25, ratio, index, tau);

    public static Instrument Pluck(double decay, double brightness, double ring = 1.2) => (c, at, len, f, v) =>
        c.Pluck(at, Math.Max(ring, len), f, v * 0.45, decay, brightness);

    public static Instrument Bass(Wave wave, double lowpass) => (c, at, len, f, v) =>
    {
        c.Note(at, len + 0.05, f, wave, A(0.005, 0.15, 0.7, 0.06), v * 0.35, lowpass);
        c.Note(at, len + 0.05, f, Wave.Sine, A(0.005, 0.15, 0.8, 0.06), v * 0.25);
    };

    public static Instrument Lead(Wave wave, double lowpass, double vibrato = 0.2) => (c, at, len, f, v) =>
        c.Note(at, len + 0.05, f, wave, A(0.01, 0.1, 0.7, 0.08), v * 0.2, lowpass, 5.5, vibrato, 0.15);

    public static readonly Instrument Flute = (c, at, len, f, v) =>
    {
        c.Note(at, len + 0.08, f, Wave.Sine, A(0.06, 0.1, 0.8, 0.1), v * 0.3, 0, 5, 0.25, 0.2);
        c.Note(at, len + 0.08, f * 2, Wave.Sine, A(0.06, 0.1, 0.8, 0.1), v * 0.05);
        c.Noise(at, len + 0.08, A(0.04, 0.1, 0.5, 0.1), v * 0.05, NoiseColor.White, FilterType.Bandpass, f * 2, q: 3);
    };

    public static readonly Instrument Marimba = (c, at, len, f, v) =>
    {
        c.Note(at, 0.6, f, Wave.Sine, Env.Perc(0.001, 0.18), v * 0.4);
        c.Note(at, 0.15, f * 4, Wave.Sine, Env.Perc(0.0005, 0.025), v * 0.12);
    };

    public static readonly Instrument Organ = (c, at, len, f, v) =>
    {
        c.Note(at, len + 0.06, f, Wave.Sine, A(0.02, 0.1, 0.9, 0.06), v * 0.18);
        c.Note(at, len + 0.06, f * 2, Wave.Sine, A(0.02, 0.1, 0.9, 0.06), v * 0.09);
        c.Note(at, len + 0.06, f * 3, Wave.Sine, A(0.02, 0.1, 0.9, 0.06), v * 0.05);
    };

    public static Instrument Strings(double lowpass = 2200) => (c, at, len, f, v) =>
        c.Tone(at, len + 0.4, f, f, Wave.Saw, A(0.3, 0.2, 0.8, 0.4), v * 0.13, 5, 0.1, lowpass: lowpass, vibDelay: 0.2,
            unisonCents: StringSpread);

    public static readonly Instrument Brass = (c, at, len, f, v) =>
        c.Note(at, len + 0.1, f, Wave.Saw, A(0.04, 0.2, 0.7, 0.15), v * 0.16, 1400);

    public static Instrument Kick(double f0 = 150, double f1 = 45, double len = 0.35) => (c, at, _, _, v) => c.Kick(at, v * 0.8, f0, f1, len);
    public static Instrument Snare(double tone = 190) => (c, at, _, _, v) => c.Snare(at, v * 0.5, tone);
    public static readonly Instrument Hat = (c, at, _, _, v) => c.Hat(at, v * 0.25);
    public static readonly Instrument Shaker = (c, at, _, _, v) => c.Shaker(at, v * 0.3);
    public static Instrument Tom(double f) => (c, at, _, _, v) => c.Tom(at, f, v * 0.6);
    public static readonly Instrument Clap = (c, at, _, _, v) => c.Clap(at, v * 0.4);
    public static readonly Instrument Rim = (c, at, _, _, v) => c.Rim(at, v * 0.3);

    public static readonly Instrument Zap = (c, at, _, _, v) =>
    {
        c.Tone(at, 0.15, 2400, 110, Wave.Saw, Env.Perc(0.0005, 0.05), v * 0.35, bend: t => 3 * Osc.Sin(80 * t));
        c.Noise(at, 0.1, Env.Perc(0.0005, 0.02), v * 0.6, NoiseColor.White, FilterType.Highpass, 1500);
        c.Noise(at + 0.03, 1.5, Env.Perc(0.05, 0.5), v * 0.5, NoiseColor.Brown, FilterType.Lowpass, 220);
    };
}
