/*
 * Checks the effect mixer by comparing the frames it writes with sums worked out apart from it,
 * from the same samples. A test starts voices under a source id, calls Mix for spans of frames and
 * reads back the output, while IsPlaying and SoundingVoices show which voices remain. Since
 * changes are heard in the next Mix, the tests call Mix between a change and the check on it.
 * Render supplies the blocks and Part the expected share of one voice. The last test mixes on a
 * second thread while the first one changes voices.
 */
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Hexapaw.Game.Services;
using Hexapaw.Game.Services.Sound;

namespace Hexapaw.Tests;

public class EffectMixerTests
{
    /// <summary>
    /// The output value of one sample unit at volume 1, so a sample of 100 is expected as 100 *
    /// Step.
    /// </summary>
    private const float Step = 1f / AudioClip.FullScale;

    /// <summary>Mixes <paramref name="frames"/> frames in blocks of the given sizes, in turn, as the device asks.</summary>
    private static float[] Render(EffectMixer mixer, int frames, params int[] blocks)
    {
        var output = new float[frames];
        int at = 0, k = 0;
        while (at < frames)
        {
            // The sizes are used in rotation and the last block is cut to fit: 8 frames in blocks
            // of 3 are asked for as 3, 3 and 2.
            int n = Math.Min(blocks[k++ % blocks.Length], frames - at);
            mixer.Mix(output.AsSpan(at, n));
            at += n;
        }
        return output;
    }

    /// <summary>What a voice adds at frame <paramref name="frame"/> if it started at <paramref name="start"/>.</summary>
    private static double Part(short[] samples, int start, float volume, int frame) =>
        frame >= start && frame - start < samples.Length ? samples[frame - start] * (double)volume / AudioClip.FullScale : 0;

    /// <summary>
    /// At frame 0 the second row adds up to 12000 * 0.5 + 12000 * 0.25 = 9000 units. The fifth row
    /// cancels to 0, which a mixer that clipped or dropped one voice would miss, and in the last a
    /// voice at volume 0 adds nothing.
    /// </summary>
    public static TheoryData<short, float, short, float> Pairs => new()
    {
        { 1000, 1f, -2000, 1f },
        { 12000, 0.5f, 12000, 0.25f },
        { 30000, 1f, 20000, 1f },       // above full scale: clipped
        { -30000, 1f, -32767, 0.8f },   // below: clipped
        { 32767, 1f, -32767, 1f },
        { 5, 0f, 7, 1f },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void TwoVoicesSumTheirSamplesScaledByTheirVolumesClippedToFullScale(short a, float va, short b, float vb)
    {
        var mixer = new EffectMixer();
        // Unequal lengths cover each case in four frames: both voices in frames 0 and 1, the first
        // alone in frame 2, silence in frame 3. The halved middle sample shows up a voice that
        // reads from the wrong position.
        short[] first = [a, (short)(a / 2), a], second = [b, b];
        mixer.Start(0, first, va);
        mixer.Start(0, second, vb);
        var mixed = Render(mixer, 4, 4);
        for (int i = 0; i < 4; i++)
        {
            double sum = Part(first, 0, va, i) + Part(second, 0, vb, i);
            Assert.Equal(Math.Clamp(sum, -1, 1), mixed[i], 1e-6);
        }
    }

    [Fact]
    public void AMixerPlayedTurnedDownClipsOnlyWhereItsPlayerWould()
    {
        // With a limit of 1.5 the sum may pass full scale. Two copies give 60000, 40000 and -65534
        // units: the outer two are cut to the limit, while 40000 passes unchanged although it is
        // above 1.
        var mixer = new EffectMixer(limit: 1.5f);
        short[] loud = [30000, 20000, -32767];
        mixer.Start(0, loud, 1f);
        mixer.Start(0, loud, 1f);
        var mixed = Render(mixer, 3, 3);
        Assert.Equal([1.5f, 40000 * Step, -1.5f], mixed);
    }

    [Fact]
    public void AVoiceEndsMidBlockAndIsRemoved()
    {
        var mixer = new EffectMixer();
        short[] clip = [100, 200, 300, 400, 500];
        mixer.Start(3, clip, 1f);
        Assert.True(mixer.IsPlaying(3));
        // Blocks of 3 make the five samples run out inside the second block, so its last frame and
        // the whole third block must be silent.
        var mixed = Render(mixer, 8, 3);
        Assert.Equal([100 * Step, 200 * Step, 300 * Step, 400 * Step, 500 * Step, 0f, 0f, 0f], mixed);
        Assert.False(mixer.IsPlaying(3));
        Assert.Equal(0, mixer.SoundingVoices);
        Assert.All(Render(mixer, 16, 16), s => Assert.Equal(0f, s));
        // An empty clip is refused outright and takes up no voice.
        Assert.False(mixer.Start(3, [], 1f));
        Assert.Equal(0, mixer.SoundingVoices);
    }

    [Fact]
    public void VolumeAndStopReachOnlyTheSourcesOwnVoicesFromTheNextBlock()
    {
        var mixer = new EffectMixer();
        // The tone outlasts the eight mixed frames, so source 0 is still playing at the end. The
        // other clip is exactly eight frames long, so its silence from frame 4 comes from Stop and
        // not from running out.
        var tone = Enumerable.Repeat((short)10000, 12).ToArray();
        var other = Enumerable.Repeat((short)1000, 8).ToArray();
        mixer.Start(0, tone, 1f);
        mixer.Start(2, other, 1f);
        var mixed = new float[8];
        mixer.Mix(mixed.AsSpan(0, 2));
        mixer.SetVolume(0, 0.5f);
        mixer.Mix(mixed.AsSpan(2, 2));
        mixer.Stop(2);
        mixer.Mix(mixed.AsSpan(4, 4));
        // In units: 10000 + 1000 at first, 5000 + 1000 once source 0 is at half volume, then 5000
        // alone after source 2 is stopped.
        float[] expected = [11000 * Step, 11000 * Step, 6000 * Step, 6000 * Step, 5000 * Step, 5000 * Step, 5000 * Step, 5000 * Step];
        for (int i = 0; i < 8; i++) Assert.Equal(expected[i], mixed[i], 1e-6f);
        Assert.True(mixer.IsPlaying(0));
        Assert.False(mixer.IsPlaying(2));
    }

    [Fact]
    public void AnEffectStartedTwicePlaysTwiceOverlappingAndAFifthCopyEndsTheOldest()
    {
        var mixer = new EffectMixer();
        short[] clip = [1000, 2000, 3000, 4000, 5000, 6000];
        mixer.Start(0, clip, 1f);
        var mixed = new float[10];
        mixer.Mix(mixed.AsSpan(0, 2));
        mixer.Start(0, clip, 1f);
        mixer.Mix(mixed.AsSpan(2, 8));
        // The second copy begins at frame 2, where 3000 + 1000 = 4000 units are due. Both copies
        // are over by frame 8, so the next part starts with no voice sounding.
        for (int i = 0; i < 10; i++) Assert.Equal(Part(clip, 0, 1f, i) + Part(clip, 2, 1f, i), mixed[i], 1e-6);

        var longClip = Enumerable.Repeat((short)100, 1000).ToArray();
        for (int i = 0; i < EffectMixer.VoicesPerClip; i++)
        {
            mixer.Start(0, longClip, 1f);
            // Ten frames pass between starts, so the copies differ in age and one of them is the
            // oldest.
            mixer.Mix(new float[10]);
        }
        Assert.Equal(EffectMixer.VoicesPerClip, mixer.SoundingVoices);
        mixer.Start(0, longClip, 1f);
        var block = new float[1];
        // The replacement is checked after a Mix. One copy too many would show in the level too,
        // as each adds 100 units.
        mixer.Mix(block);
        Assert.Equal(EffectMixer.VoicesPerClip, mixer.SoundingVoices);
        Assert.Equal(EffectMixer.VoicesPerClip * 100 * Step, block[0], 1e-6f);
    }

    [Fact]
    public void WhenEveryVoiceIsBusyANewOneIsRefusedAndTheOldestMakesRoom()
    {
        var mixer = new EffectMixer();
        // Distinct arrays under distinct ids keep the limit on copies of one clip out of play, so
        // only the limit on all voices can refuse a start.
        var clips = Enumerable.Range(0, EffectMixer.MaxVoices + 1).Select(_ => new short[100]).ToArray();
        for (int i = 0; i < EffectMixer.MaxVoices; i++) Assert.True(mixer.Start(i, clips[i], 1f));
        // The refused start is not queued. It makes the oldest voice give way in the next Mix, and
        // the caller has to start again to be heard.
        Assert.False(mixer.Start(99, clips[^1], 1f));
        mixer.Mix(new float[1]);
        Assert.False(mixer.IsPlaying(0));
        Assert.True(mixer.Start(99, clips[^1], 1f));
        Assert.Equal(EffectMixer.MaxVoices, mixer.SoundingVoices);
    }

    /// <summary>Listening by numbers: the game's own effects, overlapping each other and themselves, mixed in the
    /// device's blocks, come out as the sum of their samples.</summary>
    [Fact]
    public void TheGamesEffectsOverlappingMixToTheSumOfTheirSamples()
    {
        var bank = new SoundBank();
        var score = bank.Clip("gainScoreClip")!.Samples;
        var chain = bank.Clip("chainUpClip")!.Samples;
        var click = bank.Clip("cardClickOnClip")!.Samples;
        (short[] clip, int start, float volume)[] plays =
        [
            (score, 0, 0.8f), (chain, 441, 0.8f), (score, 2205, 0.8f), (click, 2205, 0.4f), (chain, 4410, 1f),
        ];
        // The extra 100 frames carry the mixing past the end of the longest effect, so that no
        // voice may remain afterwards.
        int frames = plays.Max(p => p.start + p.clip.Length) + 100;
        var mixer = new EffectMixer();
        var mixed = new float[frames];
        // Each effect starts between two device blocks, as one started by a frame would.
        int at = 0;
        foreach (var p in plays.OrderBy(p => p.start))
        {
            // Mixing stops exactly at the next start. Two effects that share a start, as at 2205,
            // get no Mix between them and begin on the same frame.
            if (p.start > at) { mixer.Mix(mixed.AsSpan(at, p.start - at)); at = p.start; }
            Assert.True(mixer.Start(AudioManager.EffectSourceId, p.clip, p.volume));
        }
        while (at < frames)
        {
            int n = Math.Min(441, frames - at);
            mixer.Mix(mixed.AsSpan(at, n));
            at += n;
        }

        int clipped = 0;
        double loudest = 0;
        for (int i = 0; i < frames; i++)
        {
            double sum = plays.Sum(p => Part(p.clip, p.start, p.volume, i));
            if (Math.Abs(sum) > 1) clipped++;
            loudest = Math.Max(loudest, Math.Abs(sum));
            Assert.Equal(Math.Clamp(sum, -1, 1), mixed[i], 1e-5);
        }
        // Without this, silent clips would pass, as a sum of zeros equals a silent mix.
        Assert.True(loudest > 0.1, "the effects are heard");
        Assert.Equal(0, mixer.SoundingVoices);
    }

    /// <summary>The frame loop starting, turning and stopping voices while another thread mixes: no voice is lost
    /// or left sounding, and the output stays within full scale.</summary>
    [Fact]
    public void StartingAndStoppingWhileAnotherThreadMixesLeavesNoVoiceStuck()
    {
        var mixer = new EffectMixer();
        var loud = Enumerable.Repeat((short)32000, 300).ToArray();
        var quiet = Enumerable.Repeat((short)-500, 50).ToArray();
        using var done = new ManualResetEventSlim();
        // Only the mixing thread writes this, and it is read after Join, so it needs no lock.
        float worst = 0;
        var device = new Thread(() =>
        {
            var block = new float[64];
            while (!done.IsSet)
            {
                mixer.Mix(block);
                foreach (var s in block) worst = Math.Max(worst, Math.Abs(s));
            }
        });
        device.Start();
        for (int i = 0; i < 20000; i++)
        {
            // The result is ignored because a start may rightly be refused here. Overlapping loud
            // clips exceed full scale together, which puts the clipping to the test.
            mixer.Start(i % 3, i % 2 == 0 ? loud : quiet, 1f);
            if (i % 7 == 0) mixer.Stop(i % 3);
            if (i % 5 == 0) mixer.SetVolume(1, 0.5f);
        }
        done.Set();
        device.Join();
        Assert.InRange(worst, 0f, 1f);
        Assert.InRange(mixer.SoundingVoices, 0, EffectMixer.MaxVoices);
        mixer.StopAll();
        // StopAll is followed by one Mix before the count is read, as for a single Stop.
        mixer.Mix(new float[1]);
        Assert.Equal(0, mixer.SoundingVoices);
        Assert.True(mixer.Start(0, quiet, 1f));
        // The mixer must still play correctly after the turmoil: the first sample of a new voice
        // comes out alone and at its own volume.
        Assert.Equal(-500 * Step, Render(mixer, 1, 1)[0], 1e-6f);
    }
}
