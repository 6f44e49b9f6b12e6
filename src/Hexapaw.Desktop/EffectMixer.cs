using Hexapaw.Engine;

namespace Hexapaw.Desktop;

/// <summary>
/// The game's own mixer for sound effects. Each effect that sounds is a voice: the clip's 16-bit samples, a
/// volume, the source that played it and how far it has got. <see cref="Mix"/> sums the voices into one block
/// of float samples, clipped to the mixer's limit, and moves each voice on; a voice that reaches its end is removed.
/// The frame loop starts, stops and turns voices up or down while the sound device's thread mixes, and
/// neither ever waits for the other: a voice slot belongs to the frame loop while it is free and to the
/// mixing thread while it sounds, and only the slot's state passes it from one to the other. The voices
/// hold references to samples the clips keep anyway, so the sound library holds no copy of any effect.
/// </summary>
public sealed class EffectMixer
{
    /// <summary>How many copies of one clip may sound at once; a fifth start ends the one started longest ago.</summary>
    public const int VoicesPerClip = 4;

    /// <summary>Voices sounding at once, all clips together; far more than the game ever plays at one time.</summary>
    public const int MaxVoices = 48;

    private const int Free = 0, Sounding = 1, Stopping = 2;

    private sealed class Voice
    {
        public short[]? Samples;
        public int Position;
        public float Volume;
        public int Source;
        public long Order;
        public int State;
    }

    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly float limit;
    private long started;

    /// <param name="limit">The loudest sample the mix gives out: full scale (1) unless whatever plays the mix
    /// turns it down on the way, in which case the mix may go as far above full scale as that leaves room for.</param>
    public EffectMixer(float limit = 1f)
    {
        this.limit = limit;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    /// <summary>Starts a voice from the first sample; false if it could not sound (no samples, or every voice
    /// busy, in which case the oldest is ended to make room for the next).</summary>
    public bool Start(int source, short[] samples, float volume)
    {
        if (samples.Length == 0) return false;
        int same = 0;
        Voice? oldestSame = null, oldest = null, free = null;
        foreach (var v in voices)
        {
            int state = Volatile.Read(ref v.State);
            if (state == Free) { free ??= v; continue; }
            if (state != Sounding) continue;
            if (oldest == null || v.Order < oldest.Order) oldest = v;
            if (!ReferenceEquals(v.Samples, samples)) continue;
            same++;
            if (oldestSame == null || v.Order < oldestSame.Order) oldestSame = v;
        }
        if (same >= VoicesPerClip) End(oldestSame!);
        if (free == null)
        {
            if (oldest != null) End(oldest);
            return false;
        }
        free.Samples = samples;
        free.Position = 0;
        free.Volume = volume;
        free.Source = source;
        free.Order = ++started;
        // Hands the voice over to the mixing thread, everything above written first.
        Volatile.Write(ref free.State, Sounding);
        return true;
    }

    public bool IsPlaying(int source)
    {
        foreach (var v in voices)
            if (Volatile.Read(ref v.State) == Sounding && v.Source == source) return true;
        return false;
    }

    /// <summary>Voices sounding now, all sources together.</summary>
    public int SoundingVoices
    {
        get
        {
            int n = 0;
            foreach (var v in voices)
                if (Volatile.Read(ref v.State) == Sounding) n++;
            return n;
        }
    }

    public void SetVolume(int source, float volume)
    {
        foreach (var v in voices)
            if (Volatile.Read(ref v.State) == Sounding && v.Source == source) Volatile.Write(ref v.Volume, volume);
    }

    public void Stop(int source)
    {
        foreach (var v in voices)
            if (v.Source == source) End(v);
    }

    public void StopAll()
    {
        foreach (var v in voices) End(v);
    }

    /// <summary>Asks the mixing thread to end a voice at its next block; one that has ended meanwhile stays ended.</summary>
    private static void End(Voice v) => Interlocked.CompareExchange(ref v.State, Stopping, Sounding);

    /// <summary>Fills <paramref name="output"/> with the sum of the sounding voices, each scaled by its volume,
    /// clipped to the limit (full scale unless the mixer was given another); silence when none sounds. Runs on the sound device's thread; allocates nothing.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        foreach (var v in voices)
        {
            int state = Volatile.Read(ref v.State);
            if (state == Free) continue;
            if (state == Sounding && v.Samples is { } samples)
            {
                float gain = Volatile.Read(ref v.Volume) / AudioClip.FullScale;
                int pos = v.Position;
                int n = Math.Min(output.Length, samples.Length - pos);
                var from = samples.AsSpan(pos, n);
                for (int i = 0; i < from.Length; i++) output[i] += from[i] * gain;
                v.Position = pos + n;
                if (v.Position < samples.Length) continue;
            }
            // Ended or asked to stop: the slot goes back to the frame loop, its samples let go first.
            v.Samples = null;
            Volatile.Write(ref v.State, Free);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -limit, limit);
    }
}
