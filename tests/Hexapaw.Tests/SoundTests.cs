/*
 * Tests the game's sound at three levels: the sample data, the volumes and plays a running game
 * produces, and how long rendered music stays in memory. The sample tests share one bank, rendered
 * once on first use, and measure peaks, spectra, loop seams and exported WAV bytes; tests that
 * need unrendered clips, or that release them, build their own SoundBank so the shared one stays
 * rendered. The settings tests step a HeadlessHost first, then read AudioManager.ins and compare
 * its sliders and sources with the host's stored values and recorded plays. The music tests drive
 * a MusicHold through a RenderQueue that runs when told to, so the order of renders can be
 * asserted exactly.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Services;
using Hexapaw.Game.Services.Sound;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

/// <summary>
/// Measures the clips as numbers, since no test can listen. Thresholds are on the [-1, 1] scale
/// unless a line works on the 16-bit values directly.
/// </summary>
public class SoundSetTests
{
    /// <summary>
    /// Static and lazy, so the costly render of the whole bank happens once however many tests ask
    /// for it, and not at all when none does.
    /// </summary>
    private static readonly Lazy<SoundBank> rendered = new(() =>
    {
        // Reading Samples is what triggers a clip's render; the value is discarded. Clips render
        // independently, so they can be spread over the cores.
        Parallel.ForEach(SoundBank.Shared.All, c => _ = c.Samples);
        return SoundBank.Shared;
    });

    private static SoundBank Bank => rendered.Value;

    /// <summary>A clip's kept samples back on the [-1, 1] scale.</summary>
    private static float[] Floats(AudioClip clip) => clip.Samples.Select(v => v / AudioClip.FullScale).ToArray();

    /// <summary>
    /// Returns the largest absolute sample and the root mean square of a stretch of s. A negative
    /// count, the default, means everything from `from` to the end.
    /// </summary>
    private static (double peak, double rms) Level(float[] s, int from = 0, int count = -1)
    {
        if (count < 0) count = s.Length - from;
        double peak = 0, sum = 0;
        for (int i = from; i < from + count; i++)
        {
            peak = Math.Max(peak, Math.Abs(s[i]));
            sum += (double)s[i] * s[i];
        }
        // Dividing by at least 1 makes an empty stretch give an RMS of 0 instead of NaN, which
        // would make later comparisons fail confusingly.
        return (peak, Math.Sqrt(sum / Math.Max(1, count)));
    }

    [Fact]
    public void EveryClipTheAudioManagerNamesIsSetAndSoundsWithoutClippingOrClicks()
    {
        // Reflection finds the public AudioClip fields, so a clip field added to AudioManager is
        // tested without being listed here; the count below and the total of 89 in the next test
        // must then be raised.
        var fields = typeof(AudioManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(AudioClip)).ToList();
        Assert.Equal(76, fields.Count);
        // Both sides are sorted because neither declaration order nor bank order matters, only
        // that the two sets of names match.
        Assert.Equal(fields.Select(f => f.Name).Order(), SoundBank.ClipNames.Order());

        // The clip fields are instance fields, so a host has to run a step before AudioManager.ins
        // can be read and its fields inspected.
        var host = new HeadlessHost();
        host.Step();
        var manager = AudioManager.ins!;
        foreach (var field in fields)
        {
            var clip = (AudioClip?)field.GetValue(manager);
            Assert.True(clip != null, field.Name + " is not set");
            // Checks identity, not equal content: the manager must hold the shared bank's own
            // object, so that a clip is rendered and kept once.
            Assert.Same(Bank.Clip(field.Name), clip);
            var s = Floats(clip);
            Assert.All(s, v => Assert.True(float.IsFinite(v)));
            var (peak, rms) = Level(s);
            Assert.InRange(clip.Length, 0.1, 3.0);
            Assert.InRange(peak, 0.3, 0.9);
            Assert.True(rms > 0.03, $"{field.Name} is nearly silent (RMS {rms:F3})");
            // A first or last sample far from zero is a sudden jump from or to silence, heard as a
            // click.
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{field.Name} starts or ends with a step");
        }
    }

    [Fact]
    public void NoTwoSoundsAreTheSameOrNearlySo()
    {
        var all = Bank.All.ToList();
        // The total is the 76 effects plus twelve environment loops and the menu loop: 76 + 12 + 1
        // = 89.
        Assert.Equal(89, all.Select(c => c.Name).Distinct().Count());
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Samples.AsSpan().SequenceEqual(all[j].Samples), $"{all[i].Name} and {all[j].Name} are identical");

        // Alike to the ear means alike loudness in each octave band over time; fresh noise in the same shape
        // would pass a sample-by-sample comparison but not this one.
        var clips = Bank.Clips.Values.ToList();
        // Shapes are computed once per clip, because the pair loop below visits each of them many
        // times and the transforms are the slow part.
        var shapes = clips.Select(c => BandShape(Floats(c))).ToList();
        for (int i = 0; i < clips.Count; i++)
        {
            for (int j = i + 1; j < clips.Count; j++)
            {
                double d = ShapeDistance(shapes[i], shapes[j]);
                Assert.True(d > 3, $"{clips[i].Name} and {clips[j].Name} sound nearly the same ({d:F1} dB apart)");
            }
        }
    }

    /// <summary>
    /// Frame must stay a power of two, because Fft halves its way through the buffer.
    /// </summary>
    private const int Frame = 1024, Bands = 8;
    /// <summary>
    /// Quietest level in dB that counts. Anything below it, and the time after a clip has ended, is
    /// treated as equal silence, so inaudible differences add nothing to a distance.
    /// </summary>
    private const double Floor = -60;

    /// <summary>Energy in dB of eight octave bands from 80 Hz, frame by frame.</summary>
    private static double[][] BandShape(float[] s)
    {
        // Rounds up so a partial last frame is kept: 2500 samples give (2500 + 1023) / 1024 = 3
        // frames, the last padded with zeros below.
        var frames = new double[(s.Length + Frame - 1) / Frame][];
        var buf = new Complex[Frame];
        for (int f = 0; f < frames.Length; f++)
        {
            for (int i = 0; i < Frame; i++)
            {
                int j = f * Frame + i;
                // The raised-cosine window fades both edges of the frame to nothing, so cutting
                // the sound into frames does not smear false energy across the bands.
                buf[i] = j < s.Length ? s[j] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Frame)) : 0;
            }
            Fft(buf);
            var bands = new double[Bands];
            // Bin 0 is the constant offset and has no octave, since its logarithm would be minus
            // infinity. Bins above Frame / 2 mirror the lower ones for real input.
            for (int k = 1; k < Frame / 2; k++)
            {
                double hz = k * (double)SoundBank.SampleRate / Frame;
                // The octave above 80 Hz picks the band: 1000 Hz gives log2(12.5) = 3.64, so band
                // 3, which spans 640 to 1280 Hz. Clamping puts everything under 80 Hz in band 0
                // and everything from 10240 Hz up in band 7.
                bands[(int)Math.Clamp(Math.Log2(hz / 80), 0, Bands - 1)] += buf[k].Magnitude * buf[k].Magnitude;
            }
            // The tiny addend keeps the logarithm finite for an empty band: 1e-12 alone gives -120
            // dB, which is then raised to Floor.
            frames[f] = bands.Select(e => Math.Max(Floor, 10 * Math.Log10(e + 1e-12))).ToArray();
        }
        return frames;
    }

    /// <summary>Mean difference in dB over bands and frames; the shorter sound counts as silence after its end.</summary>
    private static double ShapeDistance(double[][] a, double[][] b)
    {
        // Running to the longer length makes duration count: where one sound has ended, the
        // other's level above Floor adds to the distance.
        int n = Math.Max(a.Length, b.Length);
        double sum = 0;
        for (int f = 0; f < n; f++)
            for (int k = 0; k < Bands; k++)
                sum += Math.Abs((f < a.Length ? a[f][k] : Floor) - (f < b.Length ? b[f][k] : Floor));
        return sum / (n * Bands);
    }

    /// <summary>
    /// In-place radix-2 Fourier transform. The length must be a power of two; the result overwrites
    /// the input and is not scaled.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Steps j as a counter with its bits reversed: with n = 8, i = 1, 2, 3 pairs with j =
            // 4, 2, 6. Swapping only when i < j stops a pair from being swapped back later.
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges transforms of length len / 2 into length len, doubling until the whole array is
        // one. This relies on the reordering above.
        for (int len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex w = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }

    [Fact]
    public void TheMenuAndEachEnvironmentHaveALoopThatJoinsWithoutAClick()
    {
        Assert.Equal("mainBgm", Bank.MainBgm.Name);
        Assert.Equal(SoundBank.EnvironmentNames.Select(e => "stageBgm_" + e), Bank.StageBgms.Select(c => c.Name));
        Assert.Equal("stageBgm_Burning", AudioManager.StageBgmClip(0)!.Name);
        Assert.Equal("stageBgm_Creeper", AudioManager.StageBgmClip(11)!.Name);
        // Indices just past either end give null rather than throwing, so a caller may pass an
        // environment number that has no music.
        Assert.Null(AudioManager.StageBgmClip(12));
        Assert.Null(AudioManager.StageBgmClip(-1));

        foreach (var loop in Bank.Loops)
        {
            var s = Floats(loop);
            Assert.InRange(loop.Length, 8.0, 16.0);
            var (peak, _) = Level(s);
            Assert.InRange(peak, 0.3, 0.9);
            // Music throughout: no second of the loop falls silent.
            for (int from = 0; from + loop.SampleRate <= s.Length; from += loop.SampleRate)
                Assert.True(Level(s, from, loop.SampleRate).rms > 0.01, $"{loop.Name} falls silent at {from / loop.SampleRate} s");
            // The seam is no bigger a step than the loop's own 99.9th-percentile step.
            var steps = new float[s.Length - 1];
            // Sorting the sizes of all neighbouring steps gives the loop its own yardstick, so
            // bright music with large steps is not judged by a fixed limit.
            for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
            Array.Sort(steps);
            float seam = Math.Abs(s[0] - s[^1]);
            Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{loop.Name} clicks at its seam ({seam:F4})");
            // Nor does the sound dip there: the 5 ms either side of the seam is about as loud as the 50 ms beyond.
            int w = loop.SampleRate / 200, wide = loop.SampleRate / 20;
            double end = Level(s, s.Length - w, w).rms / Level(s, s.Length - w - wide, wide).rms;
            double start = Level(s, 0, w).rms / Level(s, w, wide).rms;
            Assert.True(end > 0.35 && start > 0.35, $"{loop.Name} dips at its seam ({end:F2}, {start:F2})");
        }
    }

    [Fact]
    public void RenderingIsRepeatableAndHappensOnlyWhenSamplesAreAskedFor()
    {
        // A new bank is needed because the shared one may already be rendered, which would make
        // the IsReady checks meaningless.
        var fresh = new SoundBank();
        Assert.False(fresh.IsAllReady);
        Assert.False(fresh.Clip("cleanseClip")!.IsReady);
        // Two banks render the same clip separately, so equal samples show that nothing random
        // differs between runs, including any noise in the sound.
        Assert.Equal(Bank.Clip("cleanseClip")!.Samples, fresh.Clip("cleanseClip")!.Samples);
        Assert.True(fresh.Clip("cleanseClip")!.IsReady);
        // Asking for one clip must not render its neighbours.
        Assert.False(fresh.Clip("fartClip")!.IsReady);
    }

    [Fact]
    public void TheBackgroundRenderTellsOnItsThreadOnceEverythingKeptIsRendered()
    {
        var fresh = new SoundBank();
        bool allReady = false, onRenderThread = false;
        using var told = new ManualResetEventSlim();
        fresh.RenderInBackground(() =>
        {
            // The callback records what it sees, and asserts nothing itself, because an exception
            // on the render thread would not be reported as this test's failure. Setting the event
            // last makes both flags visible to the waiting test.
            allReady = fresh.MainBgm.IsReady && fresh.Clips.Values.All(c => c.IsReady);
            onRenderThread = Thread.CurrentThread.Name == "Sound render";
            told.Set();
        });
        Assert.True(told.Wait(TimeSpan.FromMinutes(2)), "the render never finished");
        Assert.True(allReady, "told before the menu music and every effect were rendered");
        Assert.True(onRenderThread);
        // Stage music is left out of the background render; it stays unrendered until it is
        // wanted.
        Assert.False(fresh.StageBgm(0)!.IsReady);
    }

    [Fact]
    public void KeptSamplesAreTheRenderRoundedToSixteenBitsAndComeBackTheSameOnceLetGo()
    {
        // Scaling is by 32767 and rounds to nearest: 0.5 gives 16383.5 and so 16384, and 3.4 steps
        // give 3. Values beyond ±1 are clamped, while NaN and infinity become 0.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 16384, -16384, 3, 0, 0 },
            AudioClip.ToSixteenBit([0f, 1f, -1f, 1.5f, -7f, 0.5f, -0.5f, 3.4f / 32767, float.NaN, float.PositiveInfinity]));

        var fresh = new SoundBank();
        foreach (var clip in new[] { fresh.Clip("cleanseClip")!, fresh.MainBgm, fresh.StageBgm(0)! })
        {
            var render = clip.RenderFloat();
            var kept = clip.Samples;
            // Rendered straight into 16 bits, it is the float render converted.
            Assert.Equal(AudioClip.ToSixteenBit(render), kept);
            double worst = 0;
            for (int i = 0; i < kept.Length; i++) worst = Math.Max(worst, Math.Abs(kept[i] / (double)AudioClip.FullScale - render[i]));
            // Half a step, and the float product it was rounded from may be a few thousandths of a step off.
            Assert.True(worst <= 0.51 / AudioClip.FullScale, $"{clip.Name} is {worst * AudioClip.FullScale:F2} steps off its render");

            // Length is read before the release so the check below proves it does not depend on
            // the samples being held.
            float length = clip.Length;
            clip.Release();
            Assert.False(clip.IsReady);
            Assert.Equal(length, clip.Length);
            // Made ready ahead, a clip let go stays let go; asked for, it comes back the same.
            clip.RenderOnce();
            Assert.False(clip.IsReady);
            Assert.Equal(kept, clip.Samples);
        }
    }

    [Fact]
    public void ExportWritesEveryClipAndLoopAsSixteenBitMonoWav()
    {
        // A random name keeps simultaneous runs from finding each other's files, which would break
        // the exact directory listing compared below.
        var dir = Path.Combine(Path.GetTempPath(), "hexapaw-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, SoundExportCommand.Run(dir, TextWriter.Null, TextWriter.Null));
            var files = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Order().ToList();
            var expected = SoundBank.ClipNames
                .Concat(SoundBank.EnvironmentNames.Select(e => "stageBgm_" + e)).Append("mainBgm")
                .Select(n => n + ".wav").Order().ToList();
            Assert.Equal(expected, files);
            foreach (var clip in Bank.All)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, clip.Name + ".wav"));
                var b = bytes.AsSpan();
                // These offsets assume the plain 44-byte WAV header: format fields from byte 20,
                // the data tag at 36, its size at 40 and samples from 44.
                Assert.True(b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8) && b[36..40].SequenceEqual("data"u8));
                // The RIFF size field leaves out the first 8 bytes, namely the tag and the field
                // itself.
                Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));      // PCM
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));      // mono
                Assert.Equal(SoundBank.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
                int data = BinaryPrimitives.ReadInt32LittleEndian(b[40..]);
                Assert.Equal(clip.Samples.Length * 2, data);
                int max = 0;
                // Widening to int before taking the absolute value matters: Math.Abs on the short
                // -32768 throws an overflow.
                for (int i = 44; i < bytes.Length; i += 2) max = Math.Max(max, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(b[i..])));
                Assert.InRange(max, 8000, 32000);
            }
        }
        finally
        {
            // Runs after a failed assertion too, and checks first because a failed export may not
            // have created the directory.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ExportToAnUnwritablePlaceSaysSoAndFails()
    {
        var file = Path.GetTempFileName();
        try
        {
            var errors = new StringWriter();
            // The target lies beneath an existing ordinary file, so creating the directory fails
            // on any platform, without relying on permissions.
            Assert.Equal(1, SoundExportCommand.Run(Path.Combine(file, "sounds"), TextWriter.Null, errors));
            Assert.StartsWith("Hexapaw: cannot write the sounds to", errors.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}

public class AudioSettingsTests
{
    /// <summary>
    /// Gives a host stepped twice, with the managers ready to use. Values must be put in the store
    /// beforehand, since start-up reads them.
    /// </summary>
    private static HeadlessHost StartedHost(MemoryStore? store = null)
    {
        var host = new HeadlessHost(store: store);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Ties together the three things that must agree for one volume: its slider, its source number
    /// and its store key. Any name other than "effect" or "main" selects the stage row.
    /// </summary>
    private static (Slider slider, int source, string key) Row(AudioManager am, string which) => which switch
    {
        "effect" => (am.effectAudioSlider!, AudioManager.EffectSourceId, "EffectVolume"),
        "main" => (am.mainBgmAudioSlider!, AudioManager.MainBgmSourceId, "MainBgmVolume"),
        _ => (am.stageBgmAudioSlider!, AudioManager.StageBgmSourceId, "StageBgmVolume"),
    };

    /// <summary>Opens the settings panel and drags the slider's handle to a share of its width.</summary>
    private static void DragSlider(HeadlessHost host, Slider slider, float share)
    {
        if (!GameManager.ins!.isSettingMode) GameManager.ins.ClickSettingButton();
        host.Step();
        var b = slider.Bounds;
        float y = b.y + b.h / 2;
        // The drag begins at the middle of the slider, where the handle rests at the default
        // volume of 0.5. Bounds are in canvas units, so both ends are converted to screen
        // positions.
        host.Drag(host.CanvasToScreen(new Point2(b.x + b.w * 0.5f, y)), host.CanvasToScreen(new Point2(b.x + b.w * share, y)));
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData(0.2f, 0.7f, 1f)]
    public void StartUpRestoresTheThreeVolumesOnSourcesAndSliders(float? effect, float? main, float? stage)
    {
        var store = new MemoryStore();
        // A null leaves the key out of the store, which is how the first data row tests a first
        // start and its default of 0.5.
        if (effect != null) store.SetFloat("EffectVolume", effect.Value);
        if (main != null) store.SetFloat("MainBgmVolume", main.Value);
        if (stage != null) store.SetFloat("StageBgmVolume", stage.Value);
        var host = StartedHost(store);
        var am = AudioManager.ins!;
        foreach (var (which, expected) in new[] { ("effect", effect ?? 0.5f), ("main", main ?? 0.5f), ("stage", stage ?? 0.5f) })
        {
            var (slider, source, key) = Row(am, which);
            Assert.Equal(expected, slider.Value);
            Assert.Equal(expected, host.Audio.VolumeOf(source));
            // The -1 fallback cannot be mistaken for a volume, so this also shows that start-up
            // leaves the default in the store when the key was missing.
            Assert.Equal(expected, host.Store.GetFloat(key, -1));
        }
    }

    [Theory]
    [InlineData("effect")]
    [InlineData("main")]
    [InlineData("stage")]
    public void MovingASliderStoresItsKeyAndSetsOnlyItsSource(string which)
    {
        var host = StartedHost();
        var (slider, source, key) = Row(AudioManager.ins!, which);
        DragSlider(host, slider, 0.8f);
        // Compared to two decimals, because a drag lands on screen positions and may not hit 0.8
        // exactly.
        Assert.Equal(0.8f, slider.Value, 2);
        Assert.Equal(0.8f, host.Store.GetFloat(key, -1), 2);
        Assert.Equal(0.8f, host.Audio.VolumeOf(source), 2);
        foreach (var other in new[] { AudioManager.EffectSourceId, AudioManager.MainBgmSourceId, AudioManager.StageBgmSourceId }.Where(s => s != source))
            Assert.Equal(0.5f, host.Audio.VolumeOf(other));
    }

    [Fact]
    public void TheStageSliderMovedInTheMenuSetsTheVolumeTheNextStageMusicStartsAt()
    {
        var host = StartedHost();
        var am = AudioManager.ins!;
        DragSlider(host, am.stageBgmAudioSlider!, 0.3f);
        Assert.Equal(GameManager.Mode.MainMode, GameManager.ins!.currentMode);
        Assert.False(am.stageBgmAudioSource.IsPlaying);
        Assert.Equal(0.3f, host.Audio.VolumeOf(AudioManager.StageBgmSourceId), 2);

        // What an enemy with music does when it arrives.
        am.stageBgmAudioSource.Stop();
        am.stageBgmAudioSource.Clip = AudioManager.StageBgmClip(3);
        am.stageBgmAudioSource.Play();
        var played = host.Audio.History[^1];
        Assert.Equal((AudioManager.StageBgmSourceId, "stageBgm_Windy", true), (played.Source, played.Clip, played.Music));
        Assert.Equal(0.3f, played.Volume, 2);
    }

    [Fact]
    public void MenuMusicLoopsOnItsOwnSourceAtItsVolumeAndOneShotsOverlapIt()
    {
        var store = new MemoryStore();
        store.SetFloat("MainBgmVolume", 0.25f);
        store.SetFloat("EffectVolume", 0.5f);
        var host = StartedHost(store);
        var am = AudioManager.ins!;
        // The volume is matched exactly: 0.25 has an exact float form, and the pattern also
        // requires that the music was started just once.
        Assert.Single(host.Audio.History, p => p is { Source: AudioManager.MainBgmSourceId, Clip: "mainBgm", Music: true, Volume: 0.25f });
        Assert.True(am.mainBgmAudioSource.Loop);
        Assert.True(am.mainBgmAudioSource.IsPlaying);

        int before = host.Audio.History.Count;
        am.PlayEffectAudioSource(am.gainScoreClip);
        am.PlayEffectAudioSource(am.gainScoreClip);
        am.PlayEffectAudioSource(am.chainUpClip);
        // A null clip must be accepted and add no play, which is why three shots are expected from
        // four calls.
        am.PlayEffectAudioSource(null);
        var shots = host.Audio.History.Skip(before).ToList();
        Assert.Equal(["gainScoreClip", "gainScoreClip", "chainUpClip"], shots.Select(p => p.Clip));
        Assert.All(shots, p => Assert.True(p is { Source: AudioManager.EffectSourceId, Music: false, Volume: 0.5f }));
        Assert.True(am.mainBgmAudioSource.IsPlaying);
    }

    [Fact]
    public void DesktopAudioWithoutADeviceLogsOnceAndPlaysSilently()
    {
        var log = new List<string>();
        using var audio = new RaylibAudio(log.Add);
        var clip = new SoundBank().Clip("cardClickOnClip")!;
        audio.PlayOneShot(0, clip, 0.5f);
        audio.PlayOneShot(0, clip, 0.5f);
        audio.PlayMusic(1, clip, true, 0.5f);
        audio.SetVolume(1, 0.2f);
        audio.Update();
        // A source counts as playing even when there is no device, so game logic that waits on
        // music behaves the same on a silent machine.
        Assert.True(audio.IsPlaying(1));
        audio.StopSource(1);
        Assert.False(audio.IsPlaying(1));
        // The outcome depends on the machine running the test. Without a device, five calls must
        // still produce a single log line.
        if (audio.IsAvailable) Assert.Empty(log);
        else Assert.Single(log, l => l.StartsWith("Sound: ") && l.EndsWith("playing silently."));
    }
}

public class MusicHoldTests
{
    /// <summary>
    /// Names in the order their renders ran; a repeated name means the music was rendered again
    /// after being let go.
    /// </summary>
    private readonly List<string> renders = new();

    /// <summary>
    /// Makes a three-sample clip whose render records its name, so a test can see when rendering
    /// happens. The lock guards the list should a render run on another thread.
    /// </summary>
    private AudioClip Loop(string name) => new(name, () =>
    {
        lock (renders) renders.Add(name);
        return [0.25f, -0.5f, 0.75f];
    }, 44100);

    [Fact]
    public void OnlyTheMusicPlayingAndTheMusicExpectedNextAreHeld()
    {
        // With no thread of its own, the queue does nothing until RunWaiting is called, which
        // makes each step below repeatable.
        var queue = new RenderQueue(onThread: false);
        var hold = new MusicHold(queue);
        var (menu, a, b, c) = (Loop("menu"), Loop("a"), Loop("b"), Loop("c"));

        // The first environment is expected before the menu music is asked for: what plays now goes first.
        hold.Expect(2, a);
        hold.Play(1, menu);
        queue.RunWaiting();
        Assert.Equal(["menu", "a"], renders);

        // It arrives: stopped and started in one frame, the music stays; the one after it is expected.
        hold.Stop(2);
        hold.Play(2, a);
        hold.Expect(2, b);
        queue.RunWaiting();
        // Stop by itself releases nothing; LetGo does, at the end of the frame. That gap is what
        // lets music stopped and restarted within a frame survive.
        hold.LetGo();
        Assert.True(menu.IsReady && a.IsReady && b.IsReady);

        // The next arrives: the environment that has gone lets its music go.
        hold.Stop(2);
        hold.Play(2, b);
        hold.Expect(2, c);
        hold.LetGo();
        Assert.False(a.IsReady);
        Assert.True(b.IsReady);

        // The game ends before c was rendered: its render is dropped, and b goes with the game.
        hold.Stop(2);
        hold.Expect(2, null);
        hold.LetGo();
        // An empty queue shows that withdrawing the expectation also removed the waiting render of
        // c, so no work is spent on music nobody will hear.
        Assert.Equal(0, queue.Count);
        Assert.False(b.IsReady || c.IsReady);
        Assert.True(menu.IsReady);

        // A render that finishes after its music was given up is let go at the next frame.
        _ = c.Samples;
        hold.LetGo();
        Assert.False(c.IsReady);

        // Wanted again, music comes back the same.
        hold.Play(2, a);
        queue.RunWaiting();
        // The second "a" is the re-render after its release; menu and b appear once because they
        // were never rendered again.
        Assert.Equal(["menu", "a", "b", "c", "a"], renders);
        // Each value is the float times 32767, rounded: 8191.75 gives 8192, -16383.5 gives -16384
        // and 24575.25 gives 24575.
        Assert.Equal(new short[] { 8192, -16384, 24575 }, a.Samples);
    }
}
