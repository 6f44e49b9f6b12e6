using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// The game's sound through raylib's audio device. One-shots are voices of the game's own mixer
/// (<see cref="EffectMixer"/>), which plays them all through one stream that the device's thread fills as it
/// needs, straight from the clips' 16-bit samples: raylib holds no copy of any effect, and a slow frame never
/// leaves the effects short. Music
/// streams from the clip's samples on its own source, wrapping round at the end so a loop has no gap; music
/// is rendered when it is asked for or expected, off the frame loop, and let go once it is neither playing
/// nor expected. Without an audio device it says so once in the log and plays silently, keeping the same
/// record of what would have played.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    /// <summary>Frames per half of a music stream's double buffer: about 0.19 s, far longer than any frame.</summary>
    private const int StreamChunk = 8192;

    /// <summary>Frames of raylib's own buffer for the effects stream. The mixer fills the device's requests
    /// directly and never writes this buffer, so it is kept as small as raylib allows; how soon an effect is
    /// heard after it is started is the device's period (about 10 ms), not this.</summary>
    private const int MixerBufferFrames = 256;

    /// <summary>The rate every effect is made at; the mixer plays at it.</summary>
    public const int EffectSampleRate = Hexapaw.Game.Services.Sound.SoundBank.SampleRate;

    /// <summary>raylib's buffer for the effects stream: two halves of 32-bit frames.</summary>
    private const long EffectsHeldBytes = 2L * MixerBufferFrames * sizeof(float);

    /// <summary>The mixer the device's thread fills the effects stream from (one device per process).</summary>
    private static EffectMixer? feeding;

    private readonly SilentAudio? silent;
    /// <summary>raylib plays every sound and stream on its stereo device at a centred pan, which it turns into
    /// 0.6875 of the sound's level on each side; the effects' sum may go that much above full scale before the
    /// device itself would clip it, as it could when raylib summed the effects as sounds of its own.</summary>
    private const float CentrePanGain = 0.6875f;

    private readonly EffectMixer mixer = new(limit: 1f / CentrePanGain);
    private AudioStream effects;
    private bool effectsOpen;
    private readonly HashSet<AudioClip> refused = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, MusicStream> music = new();
    private readonly Dictionary<int, float> volumes = new();
    private readonly MusicHold held = new(new RenderQueue());
    private readonly Action<string> log;
    private bool disposed;

    public RaylibAudio(Action<string> log)
    {
        this.log = log;
        string? reason = NoDeviceReason();
        if (reason == null)
        {
            try
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady()) reason = "the audio device could not be opened";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                reason = "the audio library could not be loaded (" + e.Message + ")";
            }
        }
        if (reason != null)
        {
            silent = new SilentAudio();
            log("Sound: " + reason + "; playing silently.");
            return;
        }
        OpenEffects();
    }

    /// <summary>The one stream all effects sound through, fed by the mixer on the device's thread.</summary>
    private void OpenEffects()
    {
        Raylib.SetAudioStreamBufferSizeDefault(MixerBufferFrames);
        effects = Raylib.LoadAudioStream(EffectSampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        if (!Raylib.IsAudioStreamValid(effects))
        {
            log("Sound: the sound device would not take the effects' stream; effects stay silent.");
            return;
        }
        SoundMemory.Add(EffectsHeldBytes);
        Volatile.Write(ref feeding, mixer);
        Raylib.SetAudioStreamCallback(effects, &FillEffects);
        Raylib.PlayAudioStream(effects);
        effectsOpen = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillEffects(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (Volatile.Read(ref feeding) is { } m) m.Mix(output);
            else output.Clear();
        }
        catch
        {
            // Nothing may leave the device's thread: a block that cannot be mixed is silence.
            output.Clear();
        }
    }

    public bool IsAvailable => silent == null && !disposed;

    /// <summary>On Linux a device needs a sound card or a sound server; with neither, opening one only fills the
    /// console with the audio library's complaints, so we do not try.</summary>
    private static string? NoDeviceReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native"))
            || File.Exists(Path.Combine(runtime, "pipewire-0")))) return null;
        return "there is no sound card and no sound server";
    }

    public void PlayOneShot(int source, AudioClip clip, float volume)
    {
        if (silent != null) { silent.PlayOneShot(source, clip, volume); return; }
        if (disposed || !effectsOpen || refused.Contains(clip)) return;
        if (clip.SampleRate != EffectSampleRate)
        {
            refused.Add(clip);
            log($"Sound: the clip {clip.Name} is made at {clip.SampleRate} Hz, not the effects' {EffectSampleRate} Hz; it stays silent.");
            return;
        }
        mixer.Start(source, clip.Samples, volume);
    }

    public void PlayMusic(int source, AudioClip clip, bool loop, float volume)
    {
        if (silent != null) { silent.PlayMusic(source, clip, loop, volume); return; }
        if (disposed) return;
        StopSource(source);
        volumes[source] = volume;
        var stream = new MusicStream(clip, loop);
        music[source] = stream;
        held.Play(source, clip);
        // A clip still being rendered starts in a later frame, once its samples are there; the frame loop
        // never waits for it.
        if (clip.IsReady) stream.Start(volume);
    }

    public void ExpectMusic(int source, AudioClip? clip)
    {
        if (silent != null) { silent.ExpectMusic(source, clip); return; }
        if (!disposed) held.Expect(source, clip);
    }

    public void StopSource(int source)
    {
        if (silent != null) { silent.StopSource(source); return; }
        if (disposed) return;
        if (music.Remove(source, out var stream)) stream.Dispose();
        held.Stop(source);
        mixer.Stop(source);
    }

    public void SetVolume(int source, float volume)
    {
        if (silent != null) { silent.SetVolume(source, volume); return; }
        if (disposed) return;
        volumes[source] = volume;
        if (music.TryGetValue(source, out var stream)) stream.SetVolume(volume);
        mixer.SetVolume(source, volume);
    }

    public bool IsPlaying(int source)
    {
        if (silent != null) return silent.IsPlaying(source);
        if (disposed) return false;
        if (music.TryGetValue(source, out var stream) && stream.IsPlaying) return true;
        return mixer.IsPlaying(source);
    }

    public void Update()
    {
        if (silent != null || disposed) return;
        // Each frame: a render may have finished for music given up while it ran.
        held.LetGo();
        foreach (var (source, stream) in music)
        {
            if (!stream.Started)
            {
                if (!stream.Clip.IsReady) continue;
                stream.Start(volumes.GetValueOrDefault(source, 1f));
                log($"Sound: {stream.Clip.Name} started {stream.Waited.TotalSeconds:F2} s after it was asked for, once rendered.");
                continue;
            }
            stream.Feed();
        }
    }

    public void Dispose()
    {
        if (disposed || silent != null) { disposed = true; return; }
        foreach (var stream in music.Values) stream.Dispose();
        music.Clear();
        if (effectsOpen)
        {
            mixer.StopAll();
            Raylib.StopAudioStream(effects);
            Volatile.Write(ref feeding, null);
            Raylib.UnloadAudioStream(effects);
            SoundMemory.Add(-EffectsHeldBytes);
            effectsOpen = false;
        }
        held.Clear();
        Raylib.CloseAudioDevice();
        disposed = true;
    }

    /// <summary>A clip streamed into a raylib audio stream half a buffer at a time.</summary>
    private sealed class MusicStream(AudioClip clip, bool loop) : IDisposable
    {
        private readonly float[] chunk = new float[StreamChunk];
        private short[] samples = [];
        private AudioStream stream;
        private int cursor;
        private int silentChunks;

        private const long HeldBytes = 3L * StreamChunk * sizeof(float);

        private readonly long asked = System.Diagnostics.Stopwatch.GetTimestamp();

        public AudioClip Clip { get; } = clip;
        public TimeSpan Waited => System.Diagnostics.Stopwatch.GetElapsedTime(asked);
        public bool Started { get; private set; }

        /// <summary>Waiting for its samples counts as playing: the music has been asked for and will come.</summary>
        public bool IsPlaying => !Started || silentChunks < 2;

        public void Start(float volume)
        {
            // The stream holds its own reference: the samples stay while it plays, whatever the clip does.
            samples = Clip.Samples;
            // Fed as floats: a 16-bit stream holds less but costs the frame loop more (measured), for a
            // buffer of a fraction of a second.
            stream = Raylib.LoadAudioStream((uint)Clip.SampleRate, 32, 1);
            // raylib's double buffer in the stream's own format, and our chunk that fills it.
            SoundMemory.Add(HeldBytes);
            Raylib.SetAudioStreamVolume(stream, volume);
            Started = true;
            Feed();
            Raylib.PlayAudioStream(stream);
        }

        public void SetVolume(float volume)
        {
            if (Started) Raylib.SetAudioStreamVolume(stream, volume);
        }

        public void Feed()
        {
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                int filled = 0;
                while (filled < StreamChunk)
                {
                    if (cursor >= samples.Length)
                    {
                        if (!loop || samples.Length == 0) break;
                        cursor = 0;
                    }
                    int n = Math.Min(StreamChunk - filled, samples.Length - cursor);
                    for (int k = 0; k < n; k++) chunk[filled + k] = samples[cursor + k] / AudioClip.FullScale;
                    filled += n;
                    cursor += n;
                }
                if (filled == 0) silentChunks++;
                Array.Clear(chunk, filled, StreamChunk - filled);
                fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, StreamChunk);
                if (silentChunks >= 2) break;
            }
        }

        public void Dispose()
        {
            if (!Started) return;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            SoundMemory.Add(-HeldBytes);
            samples = [];
            Started = false;
        }
    }
}
