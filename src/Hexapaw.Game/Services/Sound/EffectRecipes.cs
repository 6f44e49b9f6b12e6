/*
 * Synthesizes short game sounds by name from a fixed table that pairs a length and a loudness with
 * a function that draws on a Canvas. Both render methods go through Draw, which looks up the
 * recipe, makes a canvas of that length seeded from the name, runs the drawing function and hands
 * the canvas back for the caller to finish. Nothing is synthesized when the table is built; the
 * work happens on each render. Inside a recipe voices simply add up, so their order matters only
 * where a whole-buffer effect runs or a random seed is drawn.
 */
namespace Hexapaw.Game.Services.Sound;

/// <summary>How each one-shot is drawn. Keys are the audio manager's clip field names. Every environment has a
/// family of three (its arrival with an enemy, a card catching it, the status acting), drawn from one texture so
/// the player learns them together, at different sizes so they never sound alike.</summary>
internal static class EffectRecipes
{
    /// <summary>
    /// Seconds fixes the canvas length, and a voice running past it is cut, so leave room for
    /// reverb tails. Peak is where finishing puts the loudest sample, so the gains inside Draw set
    /// only the balance between voices; to make a clip louder, raise Peak. Draw must not finish the
    /// canvas itself, because finishing offers its buffer for reuse by the next render.
    /// </summary>
    public sealed record Recipe(double Seconds, double Peak, Action<Canvas> Draw);

    /// <summary>
    /// Runs each time a recipe is drawn, so a misspelt note name does not show up when the table is
    /// built, only when that clip is rendered.
    /// </summary>
    private static double H(string note) => Pitch.Hz(note);
    private static Env P(double attack, double tau) => Env.Perc(attack, tau);
    /// <summary>
    /// Attack, decay and release are times in seconds, but the third number is the sustain level,
    /// so 1 there holds full volume after the attack.
    /// </summary>
    private static Env A(double a, double d, double s, double r) => Env.Adsr(a, d, s, r);

    private const Wave Sine = Wave.Sine, Tri = Wave.Triangle, Square = Wave.Square, Saw = Wave.Saw;
    private const FilterType Lp = FilterType.Lowpass, Hp = FilterType.Highpass, Bp = FilterType.Bandpass;
    private const NoiseColor White = NoiseColor.White, Pink = NoiseColor.Pink, Brown = NoiseColor.Brown;

    /// <summary>
    /// Gives a slow wave for bends, filter centres and loudness. Osc.Sin counts in whole cycles, so
    /// the phase, given in radians, is divided by 2 pi: a phase of 1 starts 0.159 of a cycle in, at
    /// about 0.84 instead of 0. Different phases keep two wobbles from starting together.
    /// </summary>
    private static double Sin(double hz, double t, double phase = 0) => Osc.Sin(hz * t + phase / (2 * Math.PI));

    /// <summary>
    /// Lookup is case-sensitive, and one key below starts with a capital, so names must match
    /// exactly. The indexer syntax lets a repeated key silently replace the earlier recipe. Each
    /// noise burst, pluck, crackle, kick and snare takes the next seed from the canvas, as does
    /// each rng made in a recipe, so adding or moving one changes the random detail of those after
    /// it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Recipe> All = new Dictionary<string, Recipe>
    {
        // Card abilities.
        ["basicAbilityClip"] = new(0.45, 0.7, c =>
        {
            // Glides run on a log scale, so halfway through, at 0.07 s, the pitch is the geometric
            // mean of the ends, about 558 Hz, not the 600 Hz midpoint.
            c.Tone(0, 0.14, 380, 820, Sine, P(0.002, 0.05), 0.6);
            c.Note(0.05, 0.35, H("E6"), Tri, P(0.002, 0.08), 0.22);
            c.Note(0.09, 0.33, H("B6"), Sine, P(0.002, 0.07), 0.16);
            c.AddReverb(0.15, 0.3);
        }),
        ["cleanseClip"] = new(1.3, 0.7, c =>
        {
            string[] run = ["C6", "E6", "G6", "C7", "E7"];
            // The last four numbers of a bell are gain, modulator ratio, index and decay. A whole
            // ratio of 2 puts the overtones on odd multiples of the note, so the run sounds in
            // tune. The last bell starts at 0.24 and ends at 1.14, leaving the reverb some room
            // before 1.3.
            for (int i = 0; i < run.Length; i++) c.Bell(0.06 * i, 0.9, H(run[i]), 0.25, 2.0, 1.2, 0.35);
            c.Noise(0, 0.9, A(0.35, 0.1, 0.6, 0.45), 0.12, White, Bp, 3000, 9000, 1.5);
            c.AddReverb(0.35, 0.7);
        }),
        ["discardCardClip"] = new(0.4, 0.7, c =>
        {
            c.Noise(0, 0.22, A(0.015, 0.1, 0.3, 0.08), 0.7, White, Bp, 2800, 700, 1.2);
            c.Tone(0.12, 0.2, 160, 60, Sine, P(0.002, 0.04), 0.5);
        }),
        ["fartClip"] = new(0.8, 0.75, c =>
        {
            // The two wobbles add up to at most 2.3 semitones either way. Their rates, 23 and 37
            // Hz, share no short common period, so the flutter sounds irregular while still being
            // the same on each render.
            c.Tone(0, 0.65, 115, 70, Wave.Pulse25, A(0.02, 0.1, 0.8, 0.15), 0.5,
                bend: t => 1.5 * Sin(23, t) + 0.8 * Sin(37, t, 1), lowpass: 900, q: 2);
            c.Noise(0, 0.6, A(0.02, 0.1, 0.7, 0.15), 0.25, Brown, Lp, 500);
        }),
        ["generateClip"] = new(0.7, 0.7, c =>
        {
            string[] run = ["C5", "E5", "G5", "C6"];
            // The number after a Note's gain is its low-pass cutoff, while after a Tone's gain it
            // is the vibrato rate. Swapping one method for the other without reordering the
            // arguments would turn 4000 Hz of filter into 4000 Hz of vibrato.
            for (int i = 0; i < run.Length; i++) c.Note(0.05 * i, 0.12, H(run[i]), Square, P(0.002, 0.04), 0.25, 4000);
            c.Tone(0, 0.3, 300, 1200, Sine, A(0.01, 0.1, 0.3, 0.1), 0.15);
            c.Bell(0.2, 0.4, H("C7"), 0.15, 4, 1, 0.15);
            c.AddReverb(0.2, 0.4);
        }),
        ["huntClip"] = new(0.5, 0.75, c =>
        {
            c.Noise(0, 0.1, P(0.001, 0.03), 0.6, White, Bp, 5000, 1500, 1.0);
            c.Tone(0.02, 0.3, 240, 80, Saw, P(0.005, 0.08), 0.5, bend: t => 0.7 * Sin(30, t), lowpass: 1400);
            c.Tone(0.08, 0.05, 1200, 500, Tri, P(0.0005, 0.01), 0.4);
        }),
        ["summonCardClip"] = new(1.4, 0.75, c =>
        {
            // The noise and the tone below swell for 0.5 s and stop at 0.65, just after the chord
            // and bell enter at 0.6. The 0.05 s overlap hides the join, so move these times
            // together.
            c.Noise(0, 0.65, A(0.5, 0.05, 1, 0.12), 0.35, Pink, Bp, 250, 3500, 2.0);
            c.Tone(0, 0.65, 110, 440, Sine, A(0.5, 0.05, 1, 0.1), 0.25);
            foreach (var n in new[] { "A4", "C#5", "E5", "A5" }) c.Note(0.6, 0.7, H(n), Tri, P(0.005, 0.3), 0.2);
            c.Bell(0.6, 0.6, H("A6"), 0.12, tau: 0.3);
            c.AddReverb(0.35, 0.7);
        }),
        ["switchAroundClip"] = new(0.45, 0.7, c =>
        {
            // This glide and the next cross: one climbs an octave while the other falls it over
            // the same 0.3 s. On the log scale they meet halfway, at 0.15 s and about 679 Hz. The
            // click below lands as both end.
            c.Tone(0, 0.3, 480, 960, Sine, A(0.01, 0.1, 0.6, 0.1), 0.35);
            c.Tone(0, 0.3, 960, 480, Tri, A(0.01, 0.1, 0.6, 0.1), 0.35);
            c.Note(0.3, 0.06, 1500, Tri, P(0.0005, 0.01), 0.3);
        }),
        ["transferCardClip"] = new(0.65, 0.7, c =>
        {
            c.Noise(0, 0.4, A(0.15, 0.1, 0.5, 0.15), 0.5, Pink, Bp, 700, 3200, 1.8);
            c.Note(0.38, 0.2, H("A5"), Tri, P(0.002, 0.05), 0.35);
            c.Note(0.43, 0.2, H("E6"), Sine, P(0.002, 0.05), 0.2);
        }),

        // Burning: roar and crackle.
        ["enemyBurningClip"] = new(1.9, 0.85, c =>
        {
            c.Noise(0, 1.6, A(0.6, 0.4, 0.5, 0.5), 0.45, Brown, Lp, 200, 2500, 0.9);
            c.Crackle(0, 1.7, 45, 0.5, 3000, 0.9, A(0.3, 0.3, 0.8, 0.6));
            // Chord and drum both enter at 0.35, while the roar above is still in its 0.6 s
            // attack, so the hit arrives inside the swell.
            foreach (var n in new[] { "D2", "D3", "F3", "A3" }) c.Note(0.35, 1.3, H(n), Saw, A(0.03, 0.5, 0.4, 0.5), 0.16, 900);
            c.Tom(0.35, 70, 0.6, 0.6);
            c.AddReverb(0.25, 0.6);
        }),
        ["getBurningStatusClip"] = new(0.6, 0.75, c =>
        {
            c.Noise(0, 0.45, A(0.03, 0.15, 0.3, 0.2), 0.6, Pink, Bp, 350, 2200, 1.2);
            // The count of grains is density times length, here 30 * 0.5 = 15. With no envelope
            // given, the crackle stays level but for short edges, unlike the longer ones in this
            // family, which pass their own.
            c.Crackle(0.05, 0.5, 30, 0.5, 2800);
            c.Tone(0, 0.2, 90, 180, Sine, P(0.01, 0.06), 0.3);
        }),
        ["burningClip"] = new(1.2, 0.8, c =>
        {
            c.Noise(0, 1.0, A(0.08, 0.5, 0.3, 0.35), 0.5, Brown, Lp, 1200, 400);
            c.Crackle(0, 1.1, 70, 0.6, 3500, 0.9, A(0.01, 0.6, 0.4, 0.3));
            c.Tone(0.05, 0.6, 220, 55, Sine, P(0.01, 0.2), 0.45);
            c.Noise(0, 0.5, A(0.05, 0.2, 0.2, 0.2), 0.25, White, Bp, 800, 2500, 1.0);
        }),

        // Freezing: glass and cold air.
        ["enemyFreezingClip"] = new(2.1, 0.8, c =>
        {
            // The centre function replaces f0 and f1: the filter is first built at the default
            // 1000 Hz but is set to centre(0) = 1500 before the first sample passes. From there it
            // drifts between 900 and 2100 Hz, updated once every 32 samples.
            c.Noise(0, 1.8, A(0.6, 0.3, 0.6, 0.7), 0.4, Pink, Bp, q: 2.5, centre: t => 1500 + 600 * Sin(0.7, t));
            string[] chord = ["E6", "G#6", "B6", "D#7"];
            for (int i = 0; i < chord.Length; i++) c.Bell(0.3 + 0.12 * i, 1.4, H(chord[i]), 0.2, 3.5, 2, 0.6);
            c.Note(0, 1.9, H("E2"), Sine, A(0.4, 0.5, 0.6, 0.8), 0.35);
            c.AddReverb(0.45, 0.85);
        }),
        ["getFreezingStatusClip"] = new(0.85, 0.7, c =>
        {
            // Seeding from the canvas rather than from a clock or shared generator ties the
            // scatter to the clip's own seed, so the bells fall on the same pitches in each render
            // from that seed.
            var rng = new Noise(c.NextSeed());
            for (int i = 0; i < 8; i++) c.Bell(i * 0.045, 0.3, 2000 + 3000 * rng.Unit(), 0.18, 3.1, 1.5, 0.08);
            c.Noise(0, 0.6, A(0.2, 0.1, 0.4, 0.25), 0.15, White, Hp, 6000);
            c.Tone(0, 0.5, 1200, 2400, Sine, A(0.1, 0.2, 0.3, 0.2), 0.1);
            c.AddReverb(0.35, 0.6);
        }),
        ["freezingClip"] = new(0.7, 0.7, c =>
        {
            c.Noise(0, 0.05, P(0.0005, 0.008), 0.6, White, Hp, 4000);
            // A ratio of 2.76 is not whole, so the overtones fall off the harmonic series and the
            // bell sounds like struck glass rather than a tuned note.
            c.Bell(0.01, 0.5, H("E7"), 0.3, 2.76, 2, 0.15);
            c.Bell(0.06, 0.5, H("B6"), 0.25, 2.76, 2, 0.18);
            c.Noise(0, 0.4, P(0.002, 0.1), 0.12, White, Hp, 8000);
            c.AddReverb(0.3, 0.5);
        }),

        // Invisible: whispers and a tritone.
        ["enemyInvisibleClip"] = new(2.2, 0.7, c =>
        {
            // Each step is two semitones, so the scale has no clear home note. It is drawn before
            // the echo on purpose: see the order below.
            string[] whole = ["C5", "D5", "E5", "F#5", "G#5", "A#5", "C6"];
            for (int i = 0; i < whole.Length; i++) c.Note(0.12 * i, 0.4, H(whole[i]), Tri, P(0.003, 0.2), 0.25);
            // Only the scale is on the canvas yet, so only it echoes; the drone and the noise
            // drawn after stay clean and get just the reverb. Repeats come back at 0.5, then 0.5 *
            // 0.45 = 0.225 of the note. The 0.18 s delay is one and a half note steps, so repeats
            // fall between the notes.
            c.Echo(0.18, 0.45, 0.5);
            c.Note(0, 1.9, H("C3"), Sine, A(0.5, 0.5, 0.6, 0.6), 0.2, vibHz: 0.5, vibSemis: 0.2);
            c.Noise(0, 1.8, A(0.8, 0.2, 0.5, 0.7), 0.08, White, Bp, 4000, q: 3, tremHz: 3, tremDepth: 0.6);
            c.AddReverb(0.35, 0.8);
        }),
        ["getInvisibleStatusClip"] = new(0.85, 0.65, c =>
        {
            c.Tone(0, 0.6, 1400, 350, Sine, A(0.01, 0.1, 0.7, 0.4), 0.25);
            // Almost the same glide as above but a little sharp: the gap shrinks from 12 Hz to 6
            // Hz, so the pair beats, and the shimmer slows as the pitch falls. Changing one of the
            // two alone changes the beat rate.
            c.Tone(0, 0.6, 1412, 356, Sine, A(0.01, 0.1, 0.7, 0.4), 0.25);
            c.Noise(0, 0.6, A(0.05, 0.2, 0.3, 0.3), 0.2, White, Bp, 6000, 1500, 1.5, tremHz: 14, tremDepth: 0.8);
            c.AddReverb(0.3, 0.6);
        }),
        ["InvisibleClip"] = new(0.95, 0.6, c =>
        {
            c.Note(0, 0.35, H("A5"), Sine, A(0.03, 0.1, 0.6, 0.15), 0.35, vibHz: 6, vibSemis: 0.3);
            // D#5 lies six semitones below the A5 above, and starts 0.1 s before that note ends,
            // so the two sound together briefly.
            c.Note(0.25, 0.5, H("D#5"), Sine, A(0.03, 0.1, 0.6, 0.3), 0.35, vibHz: 6, vibSemis: 0.3);
            c.Note(0, 0.7, H("A3"), Tri, A(0.1, 0.2, 0.3, 0.3), 0.15);
            c.AddReverb(0.4, 0.8);
        }),

        // Windy: gusts through a band-pass.
        ["enemyWindyClip"] = new(2.2, 0.75, c =>
        {
            c.Noise(0, 2.1, A(0.5, 0.3, 0.7, 0.7), 0.45, Pink, Bp, q: 3, centre: t => 700 + 500 * Sin(0.6, t) + 300 * Sin(1.3, t));
            c.Noise(0, 2.1, A(0.8, 0.3, 0.6, 0.6), 0.3, Pink, Bp, q: 5, centre: t => 1800 + 700 * Sin(0.45, t, 1));
            c.Tone(0.3, 1.6, 700, 1100, Sine, A(0.5, 0.3, 0.5, 0.5), 0.07, vibHz: 4, vibSemis: 0.8);
            c.Note(0, 2.1, H("G2"), Tri, A(0.6, 0.4, 0.5, 0.6), 0.15);
        }),
        ["getWindyStatusClip"] = new(0.55, 0.7, c =>
        {
            c.Noise(0, 0.5, A(0.1, 0.1, 0.5, 0.2), 0.6, Pink, Bp, 600, 2600, 2.2, tremHz: 9, tremDepth: 0.6);
        }),
        ["windyClip"] = new(0.9, 0.75, c =>
        {
            // Over the 0.8 s of noise, t / 1.6 covers only half a cycle, so the centre rises from
            // 400 to 2000 Hz at 0.4 s and returns. A longer noise would enter the negative half
            // and push the centre below 400, so change the length and the 1.6 together.
            c.Noise(0, 0.8, A(0.25, 0.2, 0.5, 0.3), 0.6, Pink, Bp, q: 1.6, centre: t => 400 + 1600 * Osc.Sin(t / 1.6));
            c.Tone(0.1, 0.6, 900, 1400, Sine, A(0.2, 0.1, 0.5, 0.25), 0.08, vibHz: 5, vibSemis: 0.4);
        }),

        // Drown: splashes and bubbles.
        ["enemyDrownClip"] = new(2.3, 0.75, c =>
        {
            // The same half-cycle arch as in the wind: 4.2 is twice the 2.1 s length, so the
            // cutoff goes from 300 up to 1200 Hz and back.
            c.Noise(0, 2.1, A(0.7, 0.4, 0.5, 0.8), 0.5, Pink, Lp, q: 1.2, centre: t => 300 + 900 * Osc.Sin(t / 4.2));
            var rng = new Noise(c.NextSeed());
            // Arguments are evaluated left to right, so each bubble takes three random numbers in
            // the order start, pitch, length. Reordering or adding a draw shifts the values of the
            // bubbles after it.
            for (int i = 0; i < 14; i++) c.Bubble(0.2 + 1.7 * rng.Unit(), 200 + 400 * rng.Unit(), 0.3, 0.05 + 0.05 * rng.Unit());
            c.Tone(0.1, 1.9, 220, 110, Sine, A(0.3, 0.5, 0.6, 0.6), 0.2);
            c.Note(0.2, 1.8, H("A2"), Tri, A(0.4, 0.3, 0.6, 0.6), 0.15);
            c.AddReverb(0.3, 0.6);
        }),
        ["getDrownStatusClip"] = new(0.9, 0.75, c =>
        {
            c.Noise(0, 0.35, P(0.002, 0.07), 0.6, White, Lp, 5000, 800);
            c.Noise(0, 0.2, P(0.001, 0.02), 0.3, White, Hp, 3000);
            var rng = new Noise(c.NextSeed());
            for (int i = 0; i < 6; i++) c.Bubble(0.15 + 0.09 * i, 300 + 90 * i + 60 * rng.White(), 0.35);
        }),
        ["drownClip"] = new(0.6, 0.7, c =>
        {
            c.Bubble(0, 320, 0.5, 0.08);
            c.Bubble(0.12, 420, 0.45, 0.07);
            c.Bubble(0.22, 280, 0.4, 0.09);
            c.Noise(0, 0.3, P(0.005, 0.08), 0.3, Brown, Lp, 300);
            // Bubbles take no filter setting of their own, so the finished mix is filtered
            // instead. It must stay last, as a voice drawn after it would keep its highs.
            c.Filter(Lp, 2500);
        }),

        // Fear: clusters and a heartbeat.
        ["enemyFearClip"] = new(2.3, 0.8, c =>
        {
            // Each note slides up from 0.94 of its pitch, about one semitone flat, so the cluster
            // creeps into place over 1.6 s.
            foreach (var n in new[] { "C4", "C#4", "F#4", "G4" })
                c.Tone(0, 1.6, H(n) * 0.94, H(n), Saw, A(0.6, 0.2, 0.7, 0.5), 0.13, 6, 0.15, lowpass: 1800);
            // Each pass draws one double beat, the second kick 0.22 s after the first and softer:
            // 0.4 and 0.62, then 1.3 and 1.52.
            foreach (var t in new[] { 0.4, 1.3 })
            {
                c.Kick(t, 0.5, 90, 38, 0.35);
                c.Kick(t + 0.22, 0.4, 85, 38, 0.35);
            }
            c.Noise(1.4, 0.6, P(0.002, 0.2), 0.25, White, Bp, 1200, 300, 2);
            c.AddReverb(0.35, 0.8);
        }),
        ["getFearStatusClip"] = new(0.8, 0.7, c =>
        {
            c.Tone(0, 0.7, 600, 420, Sine, A(0.02, 0.2, 0.6, 0.3), 0.35, 11, 0.8);
            c.Tone(0, 0.7, 640, 440, Tri, A(0.02, 0.2, 0.6, 0.3), 0.2, 9, 0.9);
            c.Noise(0, 0.6, A(0.1, 0.2, 0.3, 0.3), 0.1, White, Bp, 2000, q: 2, tremHz: 11, tremDepth: 1);
        }),
        ["fearClip"] = new(0.75, 0.75, c =>
        {
            // B3 against C4 is a semitone, beating about 15 times a second, and against F4 a
            // tritone. The three share an envelope and filter so that they fuse into one harsh
            // chord.
            c.Note(0, 0.45, H("B3"), Saw, A(0.005, 0.2, 0.3, 0.2), 0.25, 1600);
            c.Note(0, 0.45, H("C4"), Saw, A(0.005, 0.2, 0.3, 0.2), 0.25, 1600);
            c.Note(0, 0.45, H("F4"), Saw, A(0.005, 0.2, 0.3, 0.2), 0.2, 1600);
            c.Kick(0, 0.4, 90, 40, 0.3);
            c.Kick(0.22, 0.3, 80, 40, 0.3);
            c.AddReverb(0.25, 0.6);
        }),

        // Epidemic: wobbles, coughs and gurgles.
        ["enemyEpidemicClip"] = new(2.3, 0.75, c =>
        {
            string[] line = ["E4", "D#4", "D4", "C#4", "C4"];
            for (int i = 0; i < line.Length; i++)
            {
                // Notes start every 0.3 s but last 0.35, so each runs slightly into the next and
                // the falling line has no gaps.
                double t = 0.2 + 0.3 * i, f = H(line[i]);
                c.Note(t, 0.35, f, Square, A(0.01, 0.1, 0.6, 0.1), 0.12, 1400, 7, 0.4);
                // A twin about 21 cents sharp with a slower vibrato, 6 Hz against 7. At E4 the two
                // beat roughly 4 times a second, and the vibratos drift in and out of step.
                c.Note(t, 0.35, f * 1.012, Square, A(0.01, 0.1, 0.6, 0.1), 0.12, 1400, 6, 0.4);
            }
            c.Note(0, 2.1, H("A2"), Saw, A(0.5, 0.3, 0.6, 0.6), 0.12, 500, 0.6, 0.3);
            var rng = new Noise(c.NextSeed());
            for (int i = 0; i < 16; i++) c.Bubble(0.1 + 1.9 * rng.Unit(), 120 + 200 * rng.Unit(), 0.25, 0.1);
            c.AddReverb(0.25, 0.6);
        }),
        ["getEpidemicStatusClip"] = new(0.6, 0.75, c =>
        {
            for (int k = 0; k < 2; k++)
            {
                double t = 0.02 + k * 0.2;
                // The second burst starts at 0.22, after the first has ended at 0.18, and is
                // softer, 0.45 against 0.6, so the pair is heard as two coughs.
                c.Noise(t, 0.16, A(0.005, 0.06, 0.2, 0.06), 0.6 - 0.15 * k, White, Bp, 900, 650, 1.3);
                c.Tone(t, 0.12, 190, 150, Saw, P(0.003, 0.04), 0.2, lowpass: 900);
            }
        }),
        ["epidemicClip"] = new(0.6, 0.7, c =>
        {
            c.Tone(0, 0.45, 190, 150, Sine, A(0.02, 0.1, 0.6, 0.15), 0.45, bend: t => 2 * Sin(14, t));
            // Runs close to a fifth above the tone before it, wobbling at 11 Hz instead of 14 and
            // from another phase, so the two pitches never lock into one plain vibrato over the
            // clip.
            c.Tone(0, 0.45, 285, 226, Tri, A(0.02, 0.1, 0.6, 0.15), 0.2, bend: t => 2 * Sin(11, t, 2));
            c.Bubble(0.05, 180, 0.35, 0.09);
            c.Bubble(0.2, 230, 0.3, 0.1);
            c.Bubble(0.32, 160, 0.3, 0.1);
            c.Filter(Lp, 1800);
        }),
        ["vanishedByEpidemicClip"] = new(1.0, 0.75, c =>
        {
            c.Tone(0, 0.8, 420, 70, Square, A(0.01, 0.2, 0.5, 0.3), 0.3, bend: t => 1.2 * Sin(9, t), lowpass: 1200);
            c.Noise(0.05, 0.7, A(0.05, 0.2, 0.4, 0.3), 0.3, Pink, Lp, 1500, 300);
            c.Bubble(0.6, 150, 0.4, 0.12);
        }),

        // Canyon: falling rocks and rumble.
        ["enemyCanyonClip"] = new(2.3, 0.85, c =>
        {
            c.Noise(0, 2.1, A(0.4, 0.4, 0.7, 0.7), 0.6, Brown, Lp, 160, tremHz: 7, tremDepth: 0.5);
            var rng = new Noise(c.NextSeed());
            for (int i = 0; i < 7; i++) c.Tom(0.3 + 1.5 * rng.Unit(), 60 + 80 * rng.Unit(), 0.35, 0.3);
            c.Note(0.2, 1.8, H("E2"), Saw, A(0.3, 0.4, 0.6, 0.6), 0.15, 700);
            c.Note(0.2, 1.8, H("B2"), Saw, A(0.3, 0.4, 0.6, 0.6), 0.12, 700);
            c.AddReverb(0.2, 0.7);
        }),
        ["getCanyonStatusClip"] = new(0.7, 0.75, c =>
        {
            c.Noise(0, 0.03, P(0.0005, 0.006), 0.7, White, Hp, 2500);
            c.Kick(0, 0.5, 120, 50, 0.3);
            var rng = new Noise(c.NextSeed());
            for (int i = 0; i < 4; i++) c.Tone(0.12 + 0.08 * i + 0.03 * rng.White(), 0.05, 900 + 400 * rng.Unit(), 600, Tri, P(0.0005, 0.012), 0.18);
            c.Noise(0, 0.5, P(0.01, 0.15), 0.25, Brown, Lp, 250);
        }),
        ["canyonClip"] = new(1.15, 0.8, c =>
        {
            // The fall lasts until 0.6, where the thud and the kick begin, with the debris 0.02 s
            // later. Changing its length means moving those starts too.
            c.Tone(0, 0.6, 1600, 250, Sine, A(0.02, 0.1, 0.8, 0.1), 0.25);
            c.Noise(0.6, 0.45, P(0.002, 0.12), 0.6, Brown, Lp, 400);
            c.Kick(0.6, 0.6, 110, 40, 0.45);
            c.Crackle(0.62, 0.4, 40, 0.3, 1500, 0.8, P(0.002, 0.12));
        }),

        // Draw: riffled cards.
        ["enemyDrawClip"] = new(1.7, 0.75, c =>
        {
            var rng = new Noise(c.NextSeed());
            // Bursts of 0.025 s every 0.028 s leave a 3 ms gap, which keeps the cards distinct.
            // The last ends at about 0.63, before the chord at 0.75. Each burst draws loudness
            // first, then pitch.
            for (int i = 0; i < 22; i++)
                c.Noise(0.02 + i * 0.028, 0.025, P(0.0005, 0.006), 0.5 * (0.6 + 0.4 * rng.Unit()), White, Bp, 3000 + 1500 * rng.Unit(), q: 1.2);
            string[] chord = ["F5", "A5", "C6", "F6"];
            for (int i = 0; i < chord.Length; i++) c.Pluck(0.75 + 0.04 * i, 0.8, H(chord[i]), 0.3);
            c.Bell(0.95, 0.6, H("F6"), 0.12);
            c.AddReverb(0.2, 0.5);
        }),
        ["getDrawStatusClip"] = new(0.5, 0.7, c =>
        {
            c.Noise(0, 0.05, P(0.0005, 0.01), 0.6, White, Bp, 3500, q: 1.1);
            c.Noise(0.02, 0.12, A(0.01, 0.05, 0.2, 0.05), 0.3, White, Bp, 2000, 4000, 1.5);
            c.Bell(0.1, 0.35, H("C6"), 0.3, 2, 1, 0.15);
            c.Bell(0.16, 0.3, H("G6"), 0.2, 2, 1, 0.12);
        }),

        // Drought: sizzle and hot wind.
        ["enemyDroughtClip"] = new(2.3, 0.75, c =>
        {
            c.Noise(0, 2.1, A(0.7, 0.4, 0.6, 0.7), 0.35, Pink, Lp, q: 0.9, centre: t => 500 + 300 * Sin(0.5, t));
            // The decay factor is applied once per trip round the string, so it acts faster on
            // high notes. At E3, about 165 trips a second, 0.998 alone leaves 0.72 after one
            // second where the default 0.996 would leave 0.52; the string's averaging removes more
            // on top.
            c.Pluck(0.3, 0.8, H("E3"), 0.35, 0.998, 0.8);
            c.Pluck(0.55, 0.8, H("F3"), 0.35, 0.998, 0.8);
            c.Pluck(0.8, 0.9, H("G#3"), 0.35, 0.998, 0.8);
            c.Pluck(1.1, 1.0, H("E3"), 0.4, 0.998, 0.8);
            c.Note(0, 2.1, H("E2"), Saw, A(0.5, 0.4, 0.6, 0.7), 0.1, 400);
            c.Note(0.2, 1.8, H("B6"), Sine, A(0.6, 0.3, 0.4, 0.6), 0.04, vibHz: 7, vibSemis: 0.6);
            // Density 12 over 2.1 s gives about 25 grains, thin enough to hear single pops.
            c.Crackle(0, 2.1, 12, 0.2, 4000);
        }),
        ["getDroughtStatusClip"] = new(0.8, 0.7, c =>
        {
            // The sweep works for any filter type, because the filter is set again as long as the
            // two frequencies differ. Here the high-pass climbs, so the hiss gets thinner as it
            // fades.
            c.Noise(0, 0.7, A(0.01, 0.3, 0.3, 0.3), 0.4, White, Hp, 3000, 6000, 0.8);
            c.Crackle(0, 0.6, 80, 0.35, 5000, 0.7);
            c.Tone(0, 0.6, 700, 350, Tri, A(0.02, 0.2, 0.4, 0.3), 0.2);
        }),

        // Lightening: zap, crack and thunder.
        ["enemyLighteningClip"] = new(2.5, 0.85, c =>
        {
            c.Noise(0, 0.12, P(0.0005, 0.03), 1.0, White, Hp, 800);
            c.Crackle(0, 0.4, 200, 0.6, 5000);
            c.Noise(0.08, 2.2, A(0.1, 0.6, 0.4, 1.0), 0.8, Brown, Lp, 180, amp: t => 0.7 + 0.3 * Sin(3.3, t) * Sin(1.1, t));
            c.Kick(0.1, 0.6, 80, 30, 0.8);
            c.Note(0.2, 2.0, H("C2"), Saw, A(0.3, 0.5, 0.5, 0.8), 0.12, 300);
            c.AddReverb(0.2, 0.9);
        }),
        ["getLighteningStatusClip"] = new(0.55, 0.7, c =>
        {
            // The bends reach up to 6 semitones either way, at 47 and 113 Hz. That is too fast to
            // follow as pitch, so it is heard as an electric buzz.
            c.Tone(0, 0.3, 900, 1400, Square, A(0.002, 0.1, 0.5, 0.1), 0.25, bend: t => 4 * Sin(47, t) + 2 * Sin(113, t), lowpass: 5000);
            c.Crackle(0, 0.4, 150, 0.4, 6000, 0.8);
            c.Noise(0, 0.04, P(0.0005, 0.01), 0.4, White, Hp, 4000);
        }),
        ["lighteningClip"] = new(1.4, 0.85, c =>
        {
            // The log glide covers most of its range in hertz early: it is already at about 600 Hz
            // halfway through its 0.12 s, apart from the wobble added by the bend.
            c.Tone(0, 0.12, 3000, 120, Saw, P(0.0005, 0.04), 0.4, bend: t => 3 * Sin(90, t));
            c.Noise(0, 0.08, P(0.0005, 0.015), 0.8, White, Hp, 1500);
            c.Noise(0.05, 1.3, A(0.05, 0.5, 0.3, 0.6), 0.7, Brown, Lp, 250, tremHz: 5, tremDepth: 0.4);
            c.Crackle(0, 0.3, 120, 0.4, 6000);
        }),

        // Creeper: creaks and rustling leaves.
        ["enemyCreeperClip"] = new(2.3, 0.75, c =>
        {
            string[] line = ["D4", "C4", "A3", "G3", "F3", "D3"];
            for (int i = 0; i < line.Length; i++)
            {
                c.Note(0.2 * i, 0.5, H(line[i]), Sine, P(0.002, 0.15), 0.35);
                // Two octaves above the note before it and much shorter, so it colours only the
                // start of each note.
                c.Note(0.2 * i, 0.2, H(line[i]) * 4, Sine, P(0.001, 0.03), 0.1);
            }
            // The product of two sines stays within -1 and 1, so the gain stays between 0 and 1.
            // The slower sine keeps changing the strength of the faster one, which makes the
            // rustle uneven.
            c.Noise(0, 2.1, A(0.4, 0.3, 0.6, 0.6), 0.2, White, Bp, 3000, q: 1.3, amp: t => 0.5 + 0.5 * Sin(17, t) * Sin(5, t));
            c.Tone(1.2, 0.7, 45, 35, Saw, A(0.05, 0.2, 0.6, 0.2), 0.3, bend: t => 2 * Sin(3, t), lowpass: 900, q: 6);
            c.Note(0, 2.1, H("D2"), Tri, A(0.4, 0.4, 0.5, 0.6), 0.2);
            c.AddReverb(0.25, 0.6);
        }),
        ["getCreeperStatusClip"] = new(0.7, 0.7, c =>
        {
            c.Noise(0, 0.5, A(0.02, 0.2, 0.4, 0.2), 0.4, White, Bp, 3500, q: 1.2, amp: t => 0.5 + 0.5 * Sin(23, t) * Sin(7, t));
            c.Tone(0.1, 0.45, 200, 520, Tri, A(0.01, 0.1, 0.5, 0.2), 0.35, 12, 0.5);
        }),
        ["creeperClip"] = new(0.6, 0.7, c =>
        {
            // At 40 to 60 Hz a sawtooth is near a row of separate ticks, and each tick rings the
            // low-pass because of its high q of 6. Lowering q would leave a dull buzz instead of a
            // creak.
            c.Tone(0, 0.5, 40, 60, Saw, A(0.03, 0.1, 0.7, 0.1), 0.5, bend: t => 3 * Sin(3, t), lowpass: 1100, q: 6);
            c.Noise(0, 0.5, A(0.05, 0.1, 0.4, 0.1), 0.1, White, Bp, 2500, q: 2);
        }),

        // Board and score.
        ["addScoreClip"] = new(0.32, 0.6, c =>
        {
            c.Note(0, 0.06, H("E6"), Square, P(0.001, 0.03), 0.2, 6000);
            c.Note(0.05, 0.25, H("B6"), Square, P(0.001, 0.07), 0.2, 6000);
            c.Note(0.05, 0.25, H("B5"), Sine, P(0.001, 0.07), 0.2);
        }),
        ["cantMoveClip"] = new(0.35, 0.75, c =>
        {
            // The short sweep drops the pitch to 55 Hz in the first 0.05 s and holds it there.
            // Without it the drop would be spread over the whole 0.25 s and lose its thump.
            c.Tone(0, 0.25, 120, 55, Sine, P(0.002, 0.06), 0.7, sweep: 0.05);
            c.Noise(0, 0.12, P(0.001, 0.025), 0.35, Brown, Lp, 500);
            c.Tone(0, 0.1, 200, 170, Tri, P(0.001, 0.03), 0.25);
        }),
        ["chainUpClip"] = new(0.55, 0.7, c =>
        {
            c.Note(0, 0.15, H("G5"), Tri, P(0.002, 0.06), 0.35);
            c.Note(0.08, 0.3, H("D6"), Tri, P(0.002, 0.1), 0.35);
            c.Note(0.08, 0.3, H("D7"), Sine, P(0.002, 0.06), 0.12);
            c.AddReverb(0.15, 0.4);
        }),
        ["gainScoreClip"] = new(1.0, 0.65, c =>
        {
            c.Bell(0, 0.8, H("C6"), 0.35, 3.5, 1.2, 0.3);
            c.Bell(0.07, 0.7, H("G6"), 0.2, 3.5, 1.0, 0.25);
            c.AddReverb(0.3, 0.6);
        }),
        ["gameOverClip"] = new(2.6, 0.75, c =>
        {
            string[] line = ["G4", "F#4", "F4", "E4"];
            for (int i = 0; i < line.Length; i++)
            {
                // Steps are 0.35 s apart and the first three notes last 0.33, leaving a small gap;
                // the last is held for 1.2 s. The test is tied to the four notes in the line, so a
                // longer line needs it changed.
                double t = 0.35 * i, len = i == 3 ? 1.2 : 0.33;
                // The 0 after the gain means no low-pass and is there only to reach the vibrato: 5
                // Hz, 0.2 semitones, starting 0.2 s into the note, so it is heard mostly on the
                // long last one.
                c.Note(t, len, H(line[i]), Tri, A(0.01, 0.1, 0.7, 0.15), 0.35, 0, 5, 0.2, 0.2);
                c.Note(t, len, H(line[i]), Square, A(0.01, 0.1, 0.7, 0.15), 0.1, 1500, 5, 0.2, 0.2);
            }
            // Starts at 1.05, which is 3 * 0.35, to land under the held last note of the line.
            c.Note(1.05, 1.3, H("C3"), Tri, A(0.02, 0.3, 0.5, 0.5), 0.3);
            c.AddReverb(0.3, 0.7);
        }),
        ["levelDownClip"] = new(0.8, 0.7, c =>
        {
            string[] run = ["G5", "E5", "C5", "G4"];
            for (int i = 0; i < run.Length; i++)
            {
                c.Note(0.08 * i, 0.2, H(run[i]), Square, P(0.002, 0.06), 0.22, 3000);
                c.Note(0.08 * i, 0.2, H(run[i]) / 2, Tri, P(0.002, 0.06), 0.15);
            }
            c.AddReverb(0.15, 0.4);
        }),
        ["levelUpClip"] = new(0.95, 0.7, c =>
        {
            string[] run = ["C5", "E5", "G5", "C6", "E6"];
            for (int i = 0; i < run.Length; i++)
            {
                c.Note(0.06 * i, 0.22, H(run[i]), Square, P(0.002, 0.07), 0.22, 5000);
                c.Note(0.06 * i, 0.22, H(run[i]), Tri, P(0.002, 0.07), 0.15);
            }
            // Enters at 0.3, where a sixth note of the run would fall, so it tops the run in
            // rhythm.
            c.Bell(0.3, 0.5, H("G7"), 0.1);
            c.AddReverb(0.2, 0.5);
        }),
        ["missionCompleteClip"] = new(2.6, 0.8, c =>
        {
            string[] run = ["C5", "E5", "G5"];
            for (int i = 0; i < run.Length; i++)
            {
                c.Note(0.11 * i, 0.1, H(run[i]), Saw, A(0.01, 0.05, 0.7, 0.03), 0.16, 2500);
                c.Snare(0.11 * i, 0.3);
            }
            // The fanfare notes start at 0, 0.11 and 0.22, and the chord waits until 0.36,
            // slightly later than the next step, for weight. The kick and the long hiss below use
            // the same start, and it ends at 1.96 so the reverb can ring until 2.6.
            foreach (var n in new[] { "C6", "E5", "G5", "C4" })
                c.Note(0.36, 1.6, H(n), Saw, A(0.02, 0.3, 0.6, 0.6), 0.14, 2500, 5, 0.15, 0.3);
            c.Kick(0.36, 0.5);
            c.Noise(0.36, 1.5, P(0.002, 0.5), 0.3, White, Hp, 5000);
            c.AddReverb(0.3, 0.6);
        }),
        ["movingCardClip"] = new(0.3, 0.6, c =>
        {
            c.Noise(0, 0.22, A(0.03, 0.08, 0.3, 0.1), 0.5, White, Bp, 1200, 2600, 1.5);
            c.Note(0.18, 0.05, 1800, Tri, P(0.0005, 0.008), 0.2);
        }),
        ["movingCardGroupClip"] = new(0.8, 0.7, c =>
        {
            // Each swish lasts 0.2 s but the next starts after 0.09, so they overlap into one
            // motion, and each sits 200 Hz higher than the one before.
            for (int i = 0; i < 5; i++)
                c.Noise(0.09 * i, 0.2, A(0.03, 0.07, 0.3, 0.08), 0.35, White, Bp, 900 + 200 * i, 2400 + 200 * i, 1.5);
            c.Noise(0, 0.7, A(0.1, 0.2, 0.4, 0.3), 0.15, Pink, Lp, 1200);
        }),
        ["slidingCardClip"] = new(0.25, 0.55, c =>
        {
            c.Noise(0, 0.2, A(0.02, 0.08, 0.3, 0.08), 0.5, Pink, Bp, 900, 450, 1.0);
            c.Tone(0.1, 0.12, 140, 100, Sine, P(0.002, 0.03), 0.3);
        }),
        ["substractScoreClip"] = new(0.35, 0.6, c =>
        {
            // Falls a fifth. The triangle below falls by the same ratio an octave lower, so the
            // two stay an octave apart through the whole glide.
            c.Tone(0, 0.28, H("E5"), H("A4"), Square, A(0.003, 0.1, 0.5, 0.1), 0.22, lowpass: 2500);
            c.Tone(0, 0.28, H("E4"), H("A3"), Tri, A(0.003, 0.1, 0.5, 0.1), 0.2);
        }),

        // Menus and collection.
        ["addEmptyDeckClip"] = new(0.45, 0.65, c =>
        {
            c.Tone(0, 0.08, 300, 600, Sine, P(0.002, 0.03), 0.4);
            c.Note(0.06, 0.15, H("C5"), Tri, P(0.002, 0.06), 0.3);
            c.Note(0.14, 0.25, H("G5"), Tri, P(0.002, 0.08), 0.3);
        }),
        ["animalBookClip"] = new(1.0, 0.7, c =>
        {
            string[] harp = ["G4", "B4", "D5", "G5", "B5"];
            for (int i = 0; i < harp.Length; i++) c.Pluck(0.05 * i, 0.75, H(harp[i]), 0.3, 0.997, 0.5);
            // The offset of one step puts the three page flicks on the second, third and fourth
            // strings.
            for (int i = 0; i < 3; i++) c.Noise(0.05 * (i + 1), 0.03, P(0.0005, 0.008), 0.2, White, Bp, 3000, q: 1.2);
            c.AddReverb(0.2, 0.5);
        }),
        ["cardClickOffClip"] = new(0.15, 0.5, c =>
        {
            c.Note(0, 0.06, 620, Tri, P(0.0005, 0.015), 0.5);
            c.Noise(0, 0.01, P(0.0002, 0.002), 0.3, White, Bp, 3000);
        }),
        ["cardClickOnClip"] = new(0.15, 0.5, c =>
        {
            c.Note(0, 0.06, 1040, Tri, P(0.0005, 0.015), 0.5);
            c.Noise(0, 0.01, P(0.0002, 0.002), 0.3, White, Bp, 5000);
            c.Note(0.03, 0.06, 1560, Sine, P(0.0005, 0.012), 0.2);
        }),
        ["closingBookClip"] = new(0.55, 0.75, c =>
        {
            c.Noise(0, 0.12, A(0.04, 0.05, 0.3, 0.03), 0.3, Pink, Bp, 800, 1500, 1);
            c.Kick(0.1, 0.6, 110, 55, 0.3);
            c.Noise(0.1, 0.15, P(0.001, 0.03), 0.5, Brown, Lp, 700);
        }),
        ["closingPreviewClip"] = new(0.3, 0.55, c =>
        {
            // The opening preview clip uses the same two voices with the frequencies swapped, so
            // the sounds mirror each other; change them as a pair.
            c.Tone(0, 0.18, 760, 380, Sine, A(0.005, 0.05, 0.5, 0.08), 0.4);
            c.Noise(0, 0.15, A(0.01, 0.05, 0.3, 0.05), 0.15, White, Bp, 3000, 1200, 1.5);
        }),
        ["closingSettingButtonClip"] = new(0.3, 0.55, c =>
        {
            c.Note(0, 0.1, H("E5"), Sine, P(0.002, 0.04), 0.4);
            c.Note(0.08, 0.18, H("C5"), Sine, P(0.002, 0.06), 0.4);
        }),
        ["erasingDeckClip"] = new(0.8, 0.7, c =>
        {
            // Squaring the sine keeps the gain from going negative and doubles its rate, so 5.5 Hz
            // gives 11 strokes a second, like rubbing back and forth.
            c.Noise(0, 0.6, A(0.01, 0.1, 0.8, 0.1), 0.5, White, Bp, 2600, 1800, 1.5, amp: t => Math.Pow(Sin(5.5, t), 2));
            c.Tone(0.4, 0.35, 600, 200, Tri, A(0.01, 0.1, 0.4, 0.1), 0.2);
        }),
        ["openingBookClip"] = new(0.75, 0.7, c =>
        {
            c.Tone(0, 0.2, 70, 95, Saw, A(0.02, 0.05, 0.6, 0.05), 0.12, bend: t => 2 * Sin(9, t), lowpass: 700, q: 4);
            for (int i = 0; i < 5; i++) c.Noise(0.18 + 0.05 * i, 0.04, P(0.0005, 0.01), 0.8, White, Bp, 2500 + 500 * i, q: 1.2);
            c.Noise(0.15, 0.4, A(0.05, 0.1, 0.3, 0.2), 0.15, Pink, Bp, 1200, 2500, 1);
        }),
        ["openingPreviewClip"] = new(0.3, 0.55, c =>
        {
            c.Tone(0, 0.18, 380, 760, Sine, A(0.005, 0.05, 0.5, 0.08), 0.4);
            c.Noise(0, 0.15, A(0.01, 0.05, 0.3, 0.05), 0.15, White, Bp, 1200, 3000, 1.5);
        }),
        ["openingSettingButtonClip"] = new(0.3, 0.55, c =>
        {
            c.Note(0, 0.1, H("C5"), Sine, P(0.002, 0.04), 0.4);
            c.Note(0.08, 0.18, H("E5"), Sine, P(0.002, 0.06), 0.4);
        }),
        ["removeCurrentDeckClip"] = new(0.75, 0.7, c =>
        {
            c.Crackle(0, 0.45, 160, 0.6, 3000, 0.7, A(0.01, 0.2, 0.5, 0.15));
            // Lands exactly when the tearing crackle ends, 0.45 s in.
            c.Kick(0.45, 0.5, 130, 60, 0.25);
            c.Tone(0.45, 0.2, 400, 300, Tri, P(0.002, 0.04), 0.2);
        }),
        ["removeFromDeckClip"] = new(0.3, 0.6, c =>
        {
            c.Tone(0, 0.18, 760, 300, Sine, P(0.003, 0.06), 0.5);
            c.Noise(0, 0.05, P(0.001, 0.01), 0.2, White, Bp, 2000);
        }),
        ["rewardGainClip"] = new(1.2, 0.7, c =>
        {
            string[] coins = ["E6", "G6", "B6", "D7", "E6", "B6", "G6", "E7"];
            for (int i = 0; i < coins.Length; i++)
            {
                // Each coin is a short blip and then, 0.05 s later, a ringing note a fifth higher:
                // for E6, about 1319 Hz and then 1978. Coins start every 0.07 s, so the rings
                // overlap, the last ending at 0.79.
                double t = 0.07 * i, f = H(coins[i]);
                c.Note(t, 0.06, f, Square, P(0.001, 0.02), 0.12, 7000);
                c.Note(t + 0.05, 0.25, f * 1.5, Square, P(0.001, 0.06), 0.12, 7000);
            }
            c.Noise(0, 1.0, A(0.1, 0.3, 0.3, 0.4), 0.06, White, Hp, 8000);
            c.AddReverb(0.2, 0.5);
        }),
        ["turningPageRightClip"] = new(0.4, 0.6, c =>
        {
            c.Noise(0, 0.3, A(0.12, 0.08, 0.4, 0.1), 0.5, White, Bp, 1500, 4500, 1.0);
            c.Noise(0.22, 0.06, P(0.001, 0.012), 0.3, White, Bp, 2500, q: 1);
        }),
        ["turningPageLeftClip"] = new(0.4, 0.6, c =>
        {
            // Sweeps downwards where the right-hand page turn sweeps upwards, so the two
            // directions can be told apart by ear.
            c.Noise(0, 0.26, A(0.06, 0.08, 0.4, 0.1), 0.5, White, Bp, 4200, 1400, 1.0);
            c.Noise(0.19, 0.06, P(0.001, 0.012), 0.3, White, Bp, 2000, q: 1);
        }),
        ["turningPreviewPageClip"] = new(0.3, 0.5, c =>
        {
            c.Noise(0, 0.17, A(0.05, 0.05, 0.3, 0.06), 0.5, White, Bp, 2500, 6000, 1.4);
            c.Note(0.15, 0.04, 2400, Tri, P(0.0005, 0.006), 0.15);
        }),
        // Interface feedback. The press tick is soft and short: it sounds under every button's own sound.
        ["buttonPressClip"] = new(0.1, 0.45, c =>
        {
            c.Tone(0, 0.05, 1500, 900, Sine, P(0.0005, 0.012), 0.5);
            // The two equal frequencies mean no sweep; the second is given only to reach q, so the
            // filter is set once and left alone.
            c.Noise(0, 0.012, P(0.0002, 0.003), 0.25, White, Bp, 4200, 4200, 1.5);
        }),
        ["achievementClip"] = new(0.9, 0.7, c =>
        {
            c.Note(0, 0.18, H("G5"), Tri, P(0.002, 0.08), 0.3);
            c.Note(0.09, 0.22, H("C6"), Tri, P(0.002, 0.09), 0.3);
            c.Bell(0.18, 0.6, H("E6"), 0.25, 3, 1.2, 0.3);
            c.Bell(0.18, 0.6, H("G6"), 0.18, 3, 1.2, 0.3);
            c.AddReverb(0.2, 0.45);
        }),
        ["unlockCardClip"] = new(1.5, 0.75, c =>
        {
            c.Note(0, 0.03, 2200, Tri, P(0.0003, 0.005), 0.5);
            c.Noise(0, 0.02, P(0.0003, 0.004), 0.3, White, Hp, 3000);
            c.Note(0.09, 0.03, 1700, Tri, P(0.0003, 0.005), 0.5);
            c.Tone(0.09, 0.1, 300, 200, Sine, P(0.001, 0.02), 0.4);
            string[] run = ["C6", "E6", "G6", "B6", "D7"];
            // The bells wait until the two lock clicks at 0 and 0.09 are over. The last starts at
            // 0.53 and ends at 1.43, just inside the 1.5 s canvas.
            for (int i = 0; i < run.Length; i++) c.Bell(0.25 + 0.07 * i, 0.9, H(run[i]), 0.22, 2, 1.5, 0.35);
            c.AddReverb(0.35, 0.7);
        }),
    };

    /// <summary>
    /// Draw runs before the argument of Finish is read, so r is already set when its Peak is used.
    /// </summary>
    public static float[] Render(string name) => Draw(name, out var r).Finish(r.Peak);

    /// <summary>The same render, kept as 16-bit without a float copy on the way.</summary>
    public static short[] RenderSixteenBit(string name) => Draw(name, out var r).FinishSixteenBit(r.Peak);

    /// <summary>
    /// The caller must finish the returned canvas, and only once: finishing alters the samples in
    /// place and then offers the buffer to later renders.
    /// </summary>
    private static Canvas Draw(string name, out Recipe r)
    {
        // An unknown name throws KeyNotFoundException here, before a canvas is made, rather than
        // giving silence.
        r = All[name];
        // The canvas is not circular, so late voices are cut at the end, effects run once over the
        // buffer, and finishing fades the first 1 ms and last 15 ms to avoid clicks.
        var canvas = new Canvas(r.Seconds, SoundBank.Seed(name));
        // If a recipe throws, the buffer is never offered back and is left to the collector; the
        // next render just allocates its own.
        r.Draw(canvas);
        return canvas;
    }
}
