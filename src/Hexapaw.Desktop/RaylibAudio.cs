using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// The game's sound through raylib's audio device. One-shots get a few aliases of each clip's sound so the
/// same clip can overlap itself; once raylib holds a clip's sound, the clip lets its own samples go. Music
/// streams from the clip's samples on its own source, wrapping round at the end so a loop has no gap; music
/// is rendered when it is asked for or expected, off the frame loop, and let go once it is neither playing
/// nor expected. Without an audio device it says so once in the log and plays silently, keeping the same
/// record of what would have played.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    /// <summary>How many copies of one clip may sound at once; a fifth press restarts the oldest.</summary>
    public const int VoicesPerClip = 4;

    /// <summary>Frames per half of a music stream's double buffer: about 0.19 s, far longer than any frame.</summary>
    private const int StreamChunk = 8192;

    private readonly SilentAudio? silent;
    private readonly Dictionary<AudioClip, ClipVoices?> clips = new(ReferenceEqualityComparer.Instance);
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
        if (disposed || Load(clip) is not { } voices) return;
        var sound = voices.Next(source);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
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
        foreach (var voices in clips.Values) voices?.StopOwnedBy(source);
    }

    public void SetVolume(int source, float volume)
    {
        if (silent != null) { silent.SetVolume(source, volume); return; }
        if (disposed) return;
        volumes[source] = volume;
        if (music.TryGetValue(source, out var stream)) stream.SetVolume(volume);
        foreach (var voices in clips.Values) voices?.SetVolumeOwnedBy(source, volume);
    }

    public bool IsPlaying(int source)
    {
        if (silent != null) return silent.IsPlaying(source);
        if (disposed) return false;
        if (music.TryGetValue(source, out var stream) && stream.IsPlaying) return true;
        return clips.Values.Any(v => v != null && v.IsPlayingFor(source));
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

    /// <summary>The clip's sound and its aliases, made on first play; none for a clip raylib would not take.</summary>
    private ClipVoices? Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var known)) return known;
        ClipVoices? voices = null;
        var samples = clip.Samples;
        if (samples.Length > 0)
        {
            Sound sound;
            fixed (short* data = samples)
            {
                // raylib copies the samples into the device's own format here.
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (Raylib.IsSoundValid(sound)) voices = new ClipVoices(sound);
            // raylib keeps the sound as 32-bit stereo frames at the device's rate; the aliases share them.
            if (voices != null) SoundMemory.Add(DeviceBytes(sound.FrameCount));
            else log($"Sound: the clip {clip.Name} could not be loaded; it stays silent.");
        }
        clips[clip] = voices;
        return voices;
    }

    private static long DeviceBytes(uint frames) => frames * 2L * sizeof(float);

    public void Dispose()
    {
        if (disposed || silent != null) { disposed = true; return; }
        foreach (var stream in music.Values) stream.Dispose();
        music.Clear();
        foreach (var voices in clips.Values) voices?.Dispose();
        clips.Clear();
        held.Clear();
        Raylib.CloseAudioDevice();
        disposed = true;
    }

    /// <summary>One clip's sound and its aliases, with the source that last played each.</summary>
    private sealed class ClipVoices : IDisposable
    {
        private readonly Sound[] sounds = new Sound[VoicesPerClip];
        private readonly int[] owners = new int[VoicesPerClip];
        private int next;

        public ClipVoices(Sound sound)
        {
            sounds[0] = sound;
            for (int i = 1; i < VoicesPerClip; i++) sounds[i] = Raylib.LoadSoundAlias(sound);
            Array.Fill(owners, -1);
        }

        /// <summary>A free voice if there is one, otherwise the one started longest ago.</summary>
        public Sound Next(int source)
        {
            int pick = next;
            for (int k = 0; k < VoicesPerClip; k++)
            {
                int i = (next + k) % VoicesPerClip;
                if (!Raylib.IsSoundPlaying(sounds[i])) { pick = i; break; }
            }
            next = (pick + 1) % VoicesPerClip;
            owners[pick] = source;
            return sounds[pick];
        }

        public bool IsPlayingFor(int source)
        {
            for (int i = 0; i < VoicesPerClip; i++)
                if (owners[i] == source && Raylib.IsSoundPlaying(sounds[i])) return true;
            return false;
        }

        public void StopOwnedBy(int source)
        {
            for (int i = 0; i < VoicesPerClip; i++)
                if (owners[i] == source) Raylib.StopSound(sounds[i]);
        }

        public void SetVolumeOwnedBy(int source, float volume)
        {
            for (int i = 0; i < VoicesPerClip; i++)
                if (owners[i] == source) Raylib.SetSoundVolume(sounds[i], volume);
        }

        public void Dispose()
        {
            for (int i = VoicesPerClip - 1; i >= 1; i--) Raylib.UnloadSoundAlias(sounds[i]);
            SoundMemory.Add(-DeviceBytes(sounds[0].FrameCount));
            Raylib.UnloadSound(sounds[0]);
        }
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
