/*
 * Builds the game's looping music as data and renders it to samples. Each song method returns a
 * Song holding a step length, a step count, text patterns paired with instruments, and a Post
 * action for ambience and effects. Rendering reserves a shared buffer sized for the longest loop,
 * lets Sequencer place the tracks on a circular canvas, runs Post over the result, then finishes
 * it at the song's peak level. Because loops play end to end, sounds held for a whole loop have to
 * meet themselves at the seam, so several recipes derive their modulation rates from the loop
 * length.
 */
using static Hexapaw.Game.Services.Sound.Instruments;

namespace Hexapaw.Game.Services.Sound;

/// <summary>The menu music and one stage music for each environment: short loops, each in its own mood.</summary>
internal static class MusicRecipes
{
    /// <summary>
    /// StepSeconds is the length of one grid step and Steps the length of the loop in such steps.
    /// Post may be null, in which case the tracks are finished as they are. Record equality
    /// compares the Tracks array by reference, so two songs built by separate calls to the same
    /// method are not equal.
    /// </summary>
    public sealed record Song(double StepSeconds, int Steps, Track[] Tracks, Action<Canvas>? Post = null,
        double Swing = 0, double Peak = 0.7)
    {
        /// <summary>
        /// Swing plays no part here: the loop length stays StepSeconds * Steps, and the canvas size
        /// and the rates worked out as cycles / L depend on that.
        /// </summary>
        public double Seconds => StepSeconds * Steps;
    }

    /// <summary>
    /// A beat lasts 60 / bpm seconds and holds four steps: at 80 beats a minute a step is 0.1875 s,
    /// so a 64-step loop lasts 12 s.
    /// </summary>
    private static double Sixteenth(double bpm) => 60.0 / bpm / 4;
    /// <summary>
    /// Fills exactly the given number of steps, so the holds in a track must add up to the song's
    /// Steps: in Menu, eight bass holds of 8 make 64.
    /// </summary>
    private static string H(string chord, int steps) => Sequencer.Hold(chord, steps);
    /// <summary>
    /// The bar marks only separate bars and must not count as steps: four bars of 16 joined here
    /// fill a 64-step song.
    /// </summary>
    private static string Join(params string[] bars) => string.Join(" | ", bars);
    /// <summary>
    /// Takes phase in radians and divides it by 2π, because Osc.Sin is given its argument in whole
    /// turns, as hz * t already is.
    /// </summary>
    private static double Sin(double hz, double t, double phase = 0) => Osc.Sin(hz * t + phase / (2 * Math.PI));

    private const Wave Sine = Wave.Sine, Tri = Wave.Triangle, Square = Wave.Square, Saw = Wave.Saw;
    private const FilterType Lp = FilterType.Lowpass, Hp = FilterType.Highpass, Bp = FilterType.Bandpass;

    /// <summary>Random bubbles spread round a loop; the canvas wraps those that start near its end.</summary>
    private static void Bubbles(Canvas c, int count, double fLow, double fHigh, double gain)
    {
        // The positions come from a seed drawn from the canvas, so they follow from the seed given
        // to Render and not from a global random source.
        var rng = new Noise(c.NextSeed());
        // The four draws run left to right: start, pitch, gain, then the last argument, between
        // 0.05 and 0.11. Adding, dropping or moving a draw shifts every later value and so changes
        // how an existing seed sounds. The gain varies between half and all of the value passed
        // in.
        for (int i = 0; i < count; i++)
            c.Bubble(c.Seconds * rng.Unit(), fLow + (fHigh - fLow) * rng.Unit(), gain * (0.5 + 0.5 * rng.Unit()), 0.05 + 0.06 * rng.Unit());
    }

    /// <summary>A steady bed of filtered noise whose motion repeats exactly once per loop.</summary>
    private static void Bed(Canvas c, NoiseColor color, FilterType type, double centre, double swing, double q,
        double gain, int cycles = 2)
    {
        // Rates below are written as cycles / L, which gives a whole number of swings per loop. A
        // fractional cycle count would make the filter jump at the seam.
        double L = c.Seconds;
        // The envelope is flat, since a fade at either end would be heard as a dip on each pass.
        // The filter moves between centre - swing and centre + swing, so swing must stay below
        // centre. The level makes three swings a loop between 0.4 and 1.0, offset by one radian so
        // that it does not rise and fall in step with the filter.
        c.Noise(0, L, new Env(0, 0, 1, 0), gain, color, type, q: q,
            centre: t => centre + swing * Sin(cycles / L, t),
            amp: t => 0.7 + 0.3 * Sin(3 / L, t, 1));
    }

    /// <summary>
    /// Builds a new Song on each call and renders nothing. It is also called when the longest loop
    /// is measured, so its length counts towards the shared buffer.
    /// </summary>
    public static Song Menu()
    {
        // Calm: a music box over soft chords, C major, 80 beats a minute.
        string[] chords = ["C3+E3+G3+B3", "A2+C3+E3+G3", "F2+A2+C3+E3", "G2+B2+D3+E3"];
        // Each chord lasts one 16-step bar, and the bass plays that chord's root for 8 steps and
        // its fifth for 8, so a changed chord needs its bass pair changed too. The shaker is
        // written for one bar only and relies on the sequencer repeating a pattern shorter than
        // the loop.
        return new Song(Sixteenth(80), 64,
        [
            new Track(Pad(Tri, 1800, 0.6, 0.8), Join(chords.Select(ch => H(ch, 16)).ToArray()), 0.9),
            new Track(MusicBox, Join(
                "E5 . . . G5 . . . B5 . . . G5 . C6 .",
                "A5 . . . E5 . . . C5 . . . E5 . G5 .",
                "F5 . . . A5 . . . C6 . . . A5 . E5 .",
                "D5 . . . G5 . . . B4 . . . D5 . . ."), 0.9),
            new Track(Bass(Tri, 800), Join(H("C2", 8), H("G2", 8), H("A1", 8), H("E2", 8), H("F1", 8), H("C2", 8), H("G1", 8), H("D2", 8)), 0.7),
            new Track(Shaker, ". . x . . . x . . . x . . . x .", 0.2),
        ], c => c.AddReverb(0.35, 0.75));
    }

    /// <summary>
    /// The numbers are indexes into SoundBank.EnvironmentNames, so the order here must match that
    /// list. A new name needs a new case as well: measuring the longest loop calls this for every
    /// index, and a missing one throws there. Lazy keeps that exception, so from then on every
    /// render fails, the menu's included.
    /// </summary>
    public static Song Stage(int environment) => environment switch
    {
        0 => Burning(),
        1 => Freezing(),
        2 => Invisible(),
        3 => Windy(),
        4 => Drown(),
        5 => Fear(),
        6 => Epidemic(),
        7 => Canyon(),
        8 => Draw(),
        9 => Drought(),
        10 => Lightening(),
        11 => Creeper(),
        _ => throw new ArgumentOutOfRangeException(nameof(environment)),
    };

    // Driving and hot: toms, a saw ostinato in D minor and the crackle of fire.
    private static Song Burning()
    {
        // The four bass bars share one rhythm of 16 steps, so they can be swapped freely as far as
        // timing goes. The harmony is another matter: brass and lead below are written bar by bar
        // against the order D D D D Bb Bb C Am.
        string D = "D2 . D2 D3 . D2 F2 . D2 . D2 D3 . C3 A2 .";
        string Bb = "Bb1 . Bb1 Bb2 . Bb1 D2 . Bb1 . Bb1 Bb2 . A2 F2 .";
        string C = "C2 . C2 C3 . C2 E2 . C2 . C2 C3 . Bb2 G2 .";
        // The third is C#, so despite its name this bar is A major. It agrees with the C# in the
        // last bar of lead and brass, and pulls back to the D minor that opens the loop.
        string Am = "A1 . A1 A2 . A1 C#2 . A1 . A1 A2 . G2 E2 .";
        string rest = ". . . . . . . . . . . . . . . .";
        // Eight bars of 16 steps at 128 beats a minute last 15 s, the longest loop among these
        // recipes, so this song decides the size of the shared buffer. The lead waits two bars and
        // the brass four, which builds the music up on each pass.
        return new Song(Sixteenth(128), 128,
        [
            new Track(Kick(140, 42), "x . . . x . . . x . . . x . . .", 0.9),
            new Track(Snare(), ". . . . x . . . . . . . x . . .", 0.7),
            new Track(Hat, "x o o o x o o o x o o o x o x o", 0.8),
            new Track(Tom(110), ". . . . . . x . . . . . . x . x", 0.5),
            new Track(Tom(75), ". . . . . . . x . . . . . . x .", 0.5),
            new Track(Bass(Saw, 700), Join(D, D, D, D, Bb, Bb, C, Am), 0.9),
            new Track(Lead(Square, 2200, 0.25), Join(rest, rest,
                "A4 - - . Bb4 - A4 - G4 - F4 - E4 - F4 -",
                "D4 - - - - - - - . . . . . . . .",
                "F4 - - . G4 - F4 - D4 - - - Bb3 - - -",
                "C4 - - - - - . . . . . . . . . .",
                "E4 - - . F4 - E4 - C4 - - - G4 - - -",
                "A4 - - - - - - - C#4 - - - - - - -"), 0.8),
            new Track(Brass, Join(rest, rest, rest, rest,
                "D3+F3+Bb3 - . . . . . . . . . . D3+F3+Bb3 - . .", rest,
                "E3+G3+C4 - . . . . . . . . . . E3+G3+C4 - . .", "C#3+E3+A3 - - - - - - - . . . . . . . ."), 0.7),
        ], c =>
        {
            // The crackle covers the whole loop with a flat envelope, and is added before the
            // reverb so that it sits in the same room as the instruments.
            c.Crackle(0, c.Seconds, 25, 0.12, 3200, 0.9, new Env(0, 0, 1, 0));
            c.AddReverb(0.15, 0.5);
        });
    }

    // Glassy and still: FM bells over a slow pad in E, a clock ticking in the cold.
    private static Song Freezing()
    {
        // The lowest note of each chord is repeated an octave down by the bass track (E3 over E2,
        // C#3 over C#2 and so on), so the two lists must change together.
        string[] chords = ["E3+G#3+B3+F#4", "C#3+E3+G#3+B3", "A2+C#3+E3+G#3", "B2+D#3+F#3+C#4"];
        return new Song(Sixteenth(70), 64,
        [
            new Track(Pad(Sine, 3000, 1.0, 1.2), Join(chords.Select(ch => H(ch, 16)).ToArray()), 1.2),
            new Track(Bell(3.5, 1.8, 0.7), Join(
                "E6 . . . B5 . . . F#6 . . . . . G#5 .",
                "C#6 . . . G#5 . . . E6 . . . . . B5 .",
                "A5 . . . E6 . . . C#6 . . . G#6 . . .",
                "F#6 . . . D#6 . . . B5 . . . . . . ."), 0.9),
            new Track(Bass(Sine, 400), Join(H("E2", 16), H("C#2", 16), H("A1", 16), H("B1", 16)), 0.7),
            new Track(Rim, "x . . . o . . . x . . . o . . .", 0.3),
        ], c =>
        {
            // The filter drifts between 6500 and 8500 Hz twice a loop, leaving only a faint hiss
            // above the bells.
            Bed(c, NoiseColor.White, Hp, 7500, 1000, 0.7, 0.015);
            c.AddReverb(0.5, 0.9, 0.3);
        });
    }

    // Sneaking on tiptoe: pizzicato in whole tones, an augmented pad and echoes.
    private static Song Invisible()
    {
        // The low pizzicato is a two-bar pattern heard twice in the four bars, while the pad
        // changes chord only after bar two.
        return new Song(Sixteenth(96), 64,
        [
            new Track(Pluck(0.99, 0.4, 0.5), Join(
                "C3 . . . G#2 . . . C3 . . . F#2 . . .",
                "D3 . . . A#2 . . . D3 . . . G#2 . . ."), 0.9),
            new Track(Pluck(0.994, 0.55, 0.6), Join(
                "E4 . F#4 . G#4 . . . F#4 . E4 . D4 . . .",
                ". . . . C4 . D4 . E4 . . . . . . .",
                "F#4 . G#4 . A#4 . . . G#4 . F#4 . E4 . . .",
                ". . D4 . . . E4 . C4 . . . . . . ."), 0.8),
            new Track(Pad(Tri, 1400, 0.8, 0.8), Join(H("C3+E3+G#3", 32), H("D3+F#3+A#3", 32)), 0.7),
            new Track(Shaker, ". x . x . x . x . x . x . x . x", 0.3),
        ], c =>
        {
            // The delay is three quarters of a beat, 0.46875 s or exactly three steps, so the
            // repeats land on the grid. The 96 must follow the tempo given to Sixteenth above. The
            // echo comes first so that its repeats are reverberated too.
            c.Echo(60.0 / 96 * 0.75, 0.35, 0.35);
            c.AddReverb(0.3, 0.7);
        });
    }

    // Airy 6/8: a flute over a picked guitar in G mixolydian, and wind moving through it.
    private static Song Windy()
    {
        // The step is given directly in seconds because the bars have six steps, not sixteen: a
        // bar lasts 1.2 s and the eight bars 9.6 s. Patterns here must be multiples of six steps
        // to stay in line with the bar.
        return new Song(0.2, 48,
        [
            new Track(Flute, Join(
                "G5 - - A5 - B5", "D6 - - B5 - -", "C6 - B5 A5 - G5", "F5 - - - - -",
                "G5 - - A5 - B5", "D6 - - E6 - D6", "C6 - A5 F5 - A5", "G5 - - - - -"), 0.9),
            new Track(Pluck(0.996, 0.6, 0.8), Join(
                "G3 D4 G4 B4 G4 D4", "G3 D4 G4 B4 G4 D4", "F3 C4 F4 A4 F4 C4", "F3 C4 F4 A4 F4 C4",
                "G3 D4 G4 B4 G4 D4", "C3 G3 C4 E4 C4 G3", "F3 C4 F4 A4 F4 C4", "G3 D4 G4 B4 G4 D4"), 0.55),
            new Track(Bass(Tri, 600), Join(H("G2", 6), H("G2", 6), H("F2", 6), H("F2", 6), H("G2", 6), H("C2", 6), H("F2", 6), H("G2", 6)), 0.6),
            new Track(Shaker, "x . . o . .", 0.4),
        ], c =>
        {
            // The wind is a band of noise whose centre sweeps between 400 and 1400 Hz, twice a
            // loop.
            Bed(c, NoiseColor.Pink, Bp, 900, 500, 2.5, 0.12);
            c.AddReverb(0.3, 0.7);
        });
    }

    // Under water: an electric piano, slow strings and bubbles, all muffled, A minor.
    private static Song Drown()
    {
        return new Song(Sixteenth(72), 64,
        [
            new Track(Strings(1600), Join(H("A2+E3+G3+B3+C4", 32), H("F2+C3+E3+A3", 16), H("E2+B2+D3+A3", 16)), 0.9),
            new Track(Bell(1.0, 1.5, 0.6), Join(
                "A4 . . . C5 . . . E5 . . . . . D5 .",
                "C5 . . . . . . . B4 . . . . . . .",
                "A4 . . . C5 . . . F5 . . . E5 . . .",
                "E5 . . . D5 . . . B4 . . . . . . ."), 1.0),
            new Track(Bass(Sine, 300), Join(H("A1", 16), H("A1", 16), H("F1", 16), H("E1", 16)), 0.8),
            new Track(Kick(90, 40, 0.4), "x . . . . . . . x . . . . . . .", 0.5),
        ], c =>
        {
            // The order of these three calls makes the sound: the bubbles must be on the canvas
            // before the lowpass to be muffled with the instruments, and the reverb then spreads
            // what is already dull.
            Bubbles(c, 30, 200, 700, 0.12);
            c.Filter(Lp, 1600);
            c.AddReverb(0.45, 0.85);
        });
    }

    // Dread: a heartbeat, a tritone drone, clusters and a music box gone wrong.
    private static Song Fear()
    {
        string rest = ". . . . . . . . . . . . . . . .";
        // The drone is one hold of all 64 steps, so its length must change with the song's. In the
        // string bars the eight written rests end in a space, which keeps the last one apart from
        // the first token of the hold, and 8 + 8 fills the bar.
        return new Song(Sixteenth(66), 64,
        [
            new Track(Kick(90, 38, 0.35), "X . x . . . . . . . . . . . . .", 0.9),
            new Track(Pad(Saw, 500, 1.5, 1.5), H("C2+F#2", 64), 0.9),
            new Track(Strings(1800), Join(rest, ". . . . . . . . " + H("C4+C#4", 8), rest, ". . . . . . . . " + H("F#4+G4", 8)), 0.8),
            new Track(MusicBox, Join(
                "G6 . . . . . . . . . . . F#6 . . .",
                ". . . . C6 . . . . . . . . . . .",
                "G6 . . . . . . . . . . . C#7 . . .",
                ". . . . F#6 . . . . . . . . . . ."), 0.5),
        ], c =>
        {
            double L = c.Seconds;
            // The band sweeps once a loop between 700 and 1700 Hz. The level swells four times,
            // once a bar, and the cube keeps it low for most of that: a halfway value of 0.5
            // becomes 0.125, so the noise comes as separate breaths.
            c.Noise(0, L, new Env(0, 0, 1, 0), 0.05, NoiseColor.White, Bp, q: 6,
                centre: t => 1200 + 500 * Sin(1 / L, t), amp: t => Math.Pow(0.5 + 0.5 * Sin(4 / L, t), 3));
            c.AddReverb(0.5, 0.9);
        });
    }

    // Queasy: a wobbling chromatic tune over an oom-pah in B-flat minor, swung, with gurgles.
    private static Song Epidemic()
    {
        // The tune runs four bars over accompaniment written for one bar. The bass falls on steps
        // 1, 5, 9 and 13 and the organ two steps after each, which makes the oom-pah.
        return new Song(Sixteenth(90), 64,
        [
            new Track(Lead(Square, 1800, 0.45), Join(
                "Bb4 . A4 . Ab4 . . . G4 . Ab4 . A4 . Bb4 .",
                "Db5 . C5 . B4 . . . Bb4 - - - . . . .",
                "F4 . Gb4 . G4 . . . Ab4 . G4 . Gb4 . F4 .",
                "E4 . F4 . Gb4 . F4 . Bb3 - - - . . . ."), 0.9),
            new Track(Bass(Saw, 400), "Bb1 . . . F2 . . . Bb1 . . . F2 . . .", 0.9),
            new Track(Organ, ". . Db4+F4 . . . Db4+F4 . . . Db4+F4 . . . Db4+F4 .", 0.5),
            new Track(Snare(160), ". . . . o . . . . . . . o . . .", 0.6),
            new Track(Rim, "x . . x . . x . x . . x . . x .", 0.5),
        ], c =>
        {
            Bubbles(c, 40, 110, 320, 0.15);
            // Swing is passed to the sequencer and so shapes the tracks only. The bubbles are
            // placed in seconds and ignore it.
            c.AddReverb(0.2, 0.5);
        }, Swing: 0.3);
    }

    // Wide open: a twanging guitar over open fifths, a galloping beat and canyon echo, E dorian.
    private static Song Canyon()
    {
        string rest = ". . . . . . . . . . . . . . . .";
        // Five bars instead of four: both lead guitar and flute patterns must be 80 steps long.
        // The guitar rests in the fifth bar, the only one in which the flute plays, so the two
        // answer each other.
        return new Song(Sixteenth(100), 80,
        [
            new Track(Pluck(0.997, 0.9, 1.5), Join(
                "E4 . . G4 . A4 . B4 - - - . D5 . B4 .",
                "A4 . . G4 . E4 . D4 - - - . . . . .",
                "E4 . . G4 . A4 . B4 - - - . D5 . E5 .",
                "D5 . B4 . A4 . G4 . E4 - - - - - - -", rest), 0.9),
            new Track(Pluck(0.998, 0.5, 2.0), Join(
                "E2+B2 . . . . . . . E2+B2 . . . . . . .", "E2+B2 . . . . . . . E2+B2 . . . . . . .",
                "D2+A2 . . . . . . . D2+A2 . . . . . . .", "E2+B2 . . . . . . . E2+B2 . . . . . . .",
                "E2+B2 . . . . . . . D2+A2 . . . . . . ."), 0.8),
            new Track(Flute, Join(rest, rest, rest, rest, "B5 - - - - - - - A5 - - - G5 - - -"), 0.7),
            new Track(Rim, "x . x x x . x x x . x x x . x x", 0.6),
            new Track(Tom(90), "x . . . . . . . x . . . . . . .", 0.7),
        ], c =>
        {
            // At 100 beats a minute a step is 0.15 s, so 0.45 s is three steps. It is a plain
            // number, and a change of tempo must be carried over by hand.
            c.Echo(0.45, 0.3, 0.25);
            c.AddReverb(0.35, 0.8);
        });
    }

    // Playful: bouncing pizzicato and marimba in F major with a card-shuffling shaker.
    private static Song Draw()
    {
        // Six bars make 96 steps. One-bar patterns repeat evenly in that, but a four-bar pattern
        // would be cut off halfway through its second pass.
        return new Song(Sixteenth(112), 96,
        [
            new Track(Pluck(0.993, 0.5, 0.5), Join(
                "F5 . A5 . C6 . A5 . F5 . . . G5 . A5 .",
                "Bb5 . A5 . G5 . F5 . D5 . . . . . . .",
                "C5 . E5 . G5 . E5 . C5 . D5 . E5 . G5 .",
                "F5 . . . C5 . . . F5 . A5 . C6 . . .",
                "D6 . C6 . A5 . F5 . D5 . F5 . A5 . . .",
                "Bb5 . . . A5 . G5 . C6 . . . . . . ."), 0.9),
            new Track(Bass(Tri, 700), Join(
                "F2 . . . C3 . . . F2 . . . C3 . . .", "Bb1 . . . F2 . . . Bb1 . . . F2 . . .",
                "C2 . . . G2 . . . C2 . . . G2 . . .", "F2 . . . C3 . . . F2 . . . C3 . . .",
                "D2 . . . A2 . . . D2 . . . A2 . . .", "Bb1 . . . F2 . . . C2 . . . G2 . . ."), 0.8),
            new Track(Marimba, Join(
                ". . A3+C4 . . . A3+C4 . . . A3+C4 . . . A3+C4 .", ". . Bb3+D4 . . . Bb3+D4 . . . Bb3+D4 . . . Bb3+D4 .",
                ". . G3+C4 . . . G3+C4 . . . G3+E4 . . . G3+E4 .", ". . A3+C4 . . . A3+C4 . . . A3+C4 . . . A3+C4 .",
                ". . F3+A3 . . . F3+A3 . . . F3+A3 . . . F3+A3 .", ". . Bb3+D4 . . . Bb3+D4 . . . G3+C4 . . . G3+E4 ."), 0.6),
            new Track(Shaker, "X x o x X x o x X x o x X x o x", 0.6),
            new Track(Clap, ". . . . x . . . . . . . x . . .", 0.6),
            new Track(Kick(130, 50, 0.25), "x . . . . . . . x . . . . . . .", 0.6),
        ], c => c.AddReverb(0.2, 0.5));
    }

    // Parched: a drone, a sitar-like string in E phrygian dominant, a frame drum and hot air.
    private static Song Drought()
    {
        return new Song(Sixteenth(84), 64,
        [
            new Track(Pad(Saw, 500, 1.0, 1.0), H("E2+B2", 64), 0.8),
            new Track(Pluck(0.998, 0.95, 1.0), Join(
                "E4 . F4 . G#4 . . . A4 . G#4 . F4 . E4 .",
                "G#4 . A4 . B4 . . . C5 . B4 . A4 . G#4 .",
                "A4 . G#4 . F4 . . . E4 . F4 . G#4 . A4 .",
                "G#4 . F4 . E4 - - - . . . . . . . ."), 0.9),
            new Track(Tom(90), "X . . x . . x . x . . . x . . .", 0.7),
            new Track(Rim, ". . x . . x . . . . x . . . x x", 0.5),
        ], c =>
        {
            // One slow sweep a loop, between 350 and 850 Hz.
            Bed(c, NoiseColor.Pink, Lp, 600, 250, 0.8, 0.1, 1);
            double L = c.Seconds;
            // A tone held round the whole loop must fit a whole number of cycles (and of vibrato) into it.
            double f = Math.Round(Pitch.Hz("B6") * L) / L, vib = Math.Round(7 * L) / L;
            // Rounding moves the pitch by at most half a cycle per loop, about 0.04 Hz at this
            // length of 11.43 s, which is inaudible, while a broken cycle would click at the seam.
            // The vibrato comes to 80 cycles a loop, so it stays at 7 Hz here, but another tempo
            // would shift it slightly.
            c.Tone(0, L, f, 0, Sine, new Env(0, 0, 1, 0), 0.012, vib, 0.5, vibDelay: -1);
            c.AddReverb(0.25, 0.6);
        });
    }

    // Electric: fast square arpeggios in C minor, a broken beat and thunder every four bars.
    private static Song Lightening()
    {
        // Eight notes up and down the chord, played twice, fill one bar of 16 steps without a
        // rest. Arp("C5", "Eb5", "G5", "C6") starts C5 Eb5 G5 C6 G5 Eb5 C5 Eb5.
        string Arp(string r, string t, string f, string o) => string.Join(" ", Enumerable.Repeat($"{r} {t} {f} {o} {f} {t} {r} {t}", 2));
        string Cm = Arp("C5", "Eb5", "G5", "C6"), Ab = Arp("C5", "Eb5", "Ab5", "C6"), Bb = Arp("D5", "F5", "Bb5", "D6"),
            G = Arp("D5", "G5", "B5", "D6");
        // Eight notes on every other step, 16 steps in all, with the octave o on the third and
        // seventh.
        string Bass8(string n, string o) => $"{n} . {n} . {o} . {n} . {n} . {n} . {o} . {n} .";
        // Arpeggio and bass change chord together every two bars, so their lists must keep the
        // same order. The thunder pattern is one hit and 63 rests, half the loop, and is heard
        // twice because it repeats.
        return new Song(Sixteenth(140), 128,
        [
            new Track(Kick(150, 45, 0.3), "x . . . . . x . x . . . . . . .", 0.9),
            new Track(Snare(200), ". . . . x . . . . . . . x . . x", 0.7),
            new Track(Hat, "x o x o x o x o x o x o x o X o", 0.9),
            new Track(Lead(Square, 3000, 0.0), Join(Cm, Cm, Ab, Ab, Bb, Bb, G, G), 0.6),
            new Track(Bass(Saw, 600), Join(Bass8("C2", "C3"), Bass8("C2", "C3"), Bass8("Ab1", "Ab2"), Bass8("Ab1", "Ab2"),
                Bass8("Bb1", "Bb2"), Bass8("Bb1", "Bb2"), Bass8("G1", "G2"), Bass8("G1", "G2")), 0.9),
            new Track(Zap, "X" + string.Concat(Enumerable.Repeat(" .", 63)), 0.8),
        ], c => c.AddReverb(0.15, 0.5));
    }

    // Overgrown: a low marimba ostinato, log drums, rustling leaves and a bird-like flute, D dorian.
    private static Song Creeper()
    {
        string rest = ". . . . . . . . . . . . . . . .";
        // The flute is silent for three bars and calls only in the last. Each marimba bar is built
        // on the note the bass holds beneath it, except the fourth, which moves from C to A
        // halfway while the bass holds A throughout.
        return new Song(Sixteenth(92), 64,
        [
            new Track(Marimba, Join(
                "D3 . A3 . F3 . A3 . D3 . A3 . G3 . A3 .",
                "C3 . G3 . E3 . G3 . C3 . G3 . F3 . G3 .",
                "Bb2 . F3 . D3 . F3 . Bb2 . F3 . E3 . F3 .",
                "C3 . G3 . E3 . G3 . A2 . E3 . C#3 . E3 ."), 1.0),
            new Track(Tom(140), ". . x . . x . . x . . . . x . .", 0.6),
            new Track(Tom(95), "x . . . . . . x . . x . . . . .", 0.6),
            new Track(Shaker, "x . o . x . o . x . o . x . o .", 0.5),
            new Track(Bass(Tri, 500), Join(H("D2", 16), H("C2", 16), H("Bb1", 16), H("A1", 16)), 0.7),
            new Track(Flute, Join(rest, rest, rest, "A5 - - - G5 - F5 - E5 - - - D5 - - -"), 0.7),
        ], c =>
        {
            double L = c.Seconds;
            // A 23 Hz flutter is scaled by a slow wave that passes through zero at the seam and at
            // each quarter of the loop, where the level rests at 0.25. At 92 beats a minute the
            // flutter also makes exactly 240 cycles a loop, which another tempo may not give.
            c.Noise(0, L, new Env(0, 0, 1, 0), 0.05, NoiseColor.White, Bp, 3200, q: 1.3,
                amp: t => Math.Pow(0.5 + 0.5 * Sin(23, t) * Sin(2 / L, t), 2));
            // Two low growls, one falling from 45 to 35 Hz and the next rising from 40 to 52.
            // Their starts are fractions of the loop, about 3.1 s and 8.3 s, so they keep their
            // place in the music if the tempo changes.
            c.Tone(L * 0.3, 0.8, 45, 35, Saw, Env.Adsr(0.1, 0.2, 0.6, 0.3), 0.12, bend: t => 2 * Sin(3, t), lowpass: 900, q: 6);
            c.Tone(L * 0.8, 0.7, 40, 52, Saw, Env.Adsr(0.1, 0.2, 0.6, 0.3), 0.1, bend: t => 2 * Sin(2.5, t), lowpass: 800, q: 6);
            c.AddReverb(0.25, 0.6);
        });
    }

    public static float[] Render(Song song, uint seed) => Draw(song, seed).Finish(song.Peak);

    /// <summary>The same render, kept as 16-bit without a float copy on the way.</summary>
    public static short[] RenderSixteenBit(Song song, uint seed) => Draw(song, seed).FinishSixteenBit(song.Peak);

    /// <summary>Samples in the longest loop the game has (menu or stage).</summary>
    private static readonly Lazy<int> longest = new(() =>
        Enumerable.Range(0, SoundBank.EnvironmentNames.Count).Select(Stage).Prepend(Menu())
            .Max(song => Canvas.SamplesIn(song.Seconds, SoundBank.SampleRate)));

    /// <summary>
    /// Shares its name with the parameterless Draw, which only composes a stage song; this overload
    /// renders one. The canvas it returns lies in the shared buffer, so it has to be finished
    /// before the next render begins, as both callers do at once. The first call also builds every
    /// song once to find the longest.
    /// </summary>
    private static Canvas Draw(Song song, uint seed)
    {
        // Every loop renders into one buffer, as long as the longest: a longer loop than any before would
        // otherwise leave the shorter buffer behind as garbage, and the game collects none while it plays.
        Canvas.Reserve(longest.Value);
        // Circular means that what rings past the end is added at the start, so the last notes
        // fade out under the next pass instead of being cut.
        var canvas = new Canvas(song.Seconds, seed, circular: true);
        // Tracks go first, because the echo, filter and reverb in Post work on what is already on
        // the canvas.
        Sequencer.Render(canvas, song.StepSeconds, song.Steps, song.Tracks, song.Swing);
        song.Post?.Invoke(canvas);
        return canvas;
    }
}
