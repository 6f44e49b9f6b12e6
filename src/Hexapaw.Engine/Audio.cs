namespace Hexapaw.Engine;

/// <summary>A sound source with its own volume, played through the host's <see cref="IAudio"/>.</summary>
public sealed class AudioSource
{
    private readonly IAudio audio;
    private float volume = 1f;

    public AudioSource(IAudio audio, int id, string name)
    {
        this.audio = audio;
        Id = id;
        Name = name;
    }

    public int Id { get; }
    public string Name { get; }
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            audio.SetVolume(Id, volume);
        }
    }

    public bool IsPlaying => audio.IsPlaying(Id);

    /// <summary>Plays a clip once; several one-shots on one source overlap.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip != null) audio.PlayOneShot(Id, clip, volume);
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing what this source played.</summary>
    public void Play()
    {
        if (Clip != null) audio.PlayMusic(Id, Clip, Loop, volume);
    }

    public void Stop() => audio.StopSource(Id);

    /// <summary>Names the clip this source will play next (none: nothing is coming), so it can be made ready
    /// before it is asked for.</summary>
    public void Expect(AudioClip? clip) => audio.ExpectMusic(Id, clip);
}

/// <summary>Silent playback that remembers what was asked for; used headless and where no audio device opens.</summary>
public sealed class SilentAudio : IAudio
{
    private readonly Dictionary<int, float> volumes = new();
    private readonly HashSet<int> playing = new();

    public readonly record struct Played(int Source, string Clip, float Volume, bool Music);

    /// <summary>Every play in order. Capped so a long headless run does not grow without bound.</summary>
    public List<Played> History { get; } = new();
    public int HistoryLimit { get; set; } = 10000;
    public bool IsAvailable => false;

    public float VolumeOf(int source) => volumes.TryGetValue(source, out var v) ? v : 1f;

    public void PlayOneShot(int source, AudioClip clip, float volume) => Record(new Played(source, clip.Name, volume, false));

    public void PlayMusic(int source, AudioClip clip, bool loop, float volume)
    {
        playing.Add(source);
        Record(new Played(source, clip.Name, volume, true));
    }

    private void Record(Played p)
    {
        if (History.Count >= HistoryLimit) History.RemoveRange(0, HistoryLimit / 2);
        History.Add(p);
    }

    /// <summary>The music each source was last told to expect.</summary>
    public Dictionary<int, string?> Expected { get; } = new();

    public void ExpectMusic(int source, AudioClip? clip) => Expected[source] = clip?.Name;

    public void StopSource(int source) => playing.Remove(source);
    public void SetVolume(int source, float volume) => volumes[source] = volume;
    public bool IsPlaying(int source) => playing.Contains(source);
    public void Update() { }
}

/// <summary>How many bytes of sound samples the process holds: the clips' own samples and whatever copies
/// the host's sound device was handed. The most ever held at once is kept for the figures.</summary>
public static class SoundMemory
{
    private static long held, peak;

    public static long HeldBytes => Interlocked.Read(ref held);
    public static long PeakBytes => Interlocked.Read(ref peak);

    /// <summary>Counts bytes taken (positive) or let go (negative).</summary>
    public static void Add(long bytes)
    {
        long now = Interlocked.Add(ref held, bytes);
        long p;
        while (now > (p = Interlocked.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, p) != p) { }
    }
}
