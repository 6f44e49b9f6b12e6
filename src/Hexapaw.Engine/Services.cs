namespace Hexapaw.Engine;

/// <summary>The persistent key/value store of saved progress. Every write is durable when it returns.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Runs <paramref name="changes"/> as one batch: every set and delete made inside it is kept
    /// together or not at all. If it throws, the store is left as it was before. A batch started
    /// inside another joins the outer one.
    /// </summary>
    void RunBatch(Action changes);
}

/// <summary>A sound: mono samples in [-1, 1], kept as 16-bit integers (full scale 32767), the resolution a
/// sound card plays and half the memory of floats.</summary>
public sealed class AudioClip
{
    public const float FullScale = 32767f;

    private readonly Func<float[]>? render;
    private readonly Func<short[]>? renderSixteenBit;
    private readonly object renderGate = new();
    private short[]? samples;
    private int frames = -1;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        SampleRate = sampleRate;
        Keep(ToSixteenBit(samples));
    }

    /// <summary>A clip whose samples are made on first use, once, on whichever thread asks first; it may let
    /// them go (<see cref="Release"/>) and make them again, the same, when next asked.
    /// A host can render it away from the frame loop and check <see cref="IsReady"/> before touching it.
    /// <paramref name="renderSixteenBit"/>, if given, is the same render made straight into 16 bits (each sample
    /// as <see cref="ToSixteenBit(float)"/> makes it), sparing the float copy.</summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate, Func<short[]>? renderSixteenBit = null)
    {
        Name = name;
        SampleRate = sampleRate;
        this.render = render;
        this.renderSixteenBit = renderSixteenBit;
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The samples, rendered now if they are not held.</summary>
    public short[] Samples => Volatile.Read(ref samples) ?? RenderNow();

    public bool IsReady => Volatile.Read(ref samples) != null;

    /// <summary>Whether <see cref="Release"/> can let the samples go (they can be made again).</summary>
    public bool CanRelease => render != null;

    /// <summary>Seconds; known without rendering once the clip has been rendered before.</summary>
    public float Length => (Volatile.Read(ref frames) is >= 0 and var n ? n : Samples.Length) / (float)SampleRate;

    /// <summary>Lets go of the samples of a clip that can make them again; it renders them anew when next
    /// asked. Never waits for a render under way (that render keeps its result).</summary>
    public void Release()
    {
        if (render == null) return;
        var held = Interlocked.Exchange(ref samples, null);
        if (held != null) SoundMemory.Add(-(long)held.Length * sizeof(short));
    }

    /// <summary>The samples as the synthesiser makes them, before they are kept as 16-bit; held by nobody.</summary>
    public float[] RenderFloat()
    {
        if (render != null) return render();
        var held = Samples;
        var f = new float[held.Length];
        for (int i = 0; i < f.Length; i++) f[i] = held[i] / FullScale;
        return f;
    }

    /// <summary>Renders the samples unless they have been rendered before (whether still held or let go since),
    /// for making ready ahead of use without undoing a <see cref="Release"/>.</summary>
    public void RenderOnce()
    {
        if (render == null) return;
        lock (renderGate)
        {
            if (Volatile.Read(ref frames) < 0) Keep(RenderSixteenBit());
        }
    }

    private short[] RenderNow()
    {
        lock (renderGate)
        {
            if (Volatile.Read(ref samples) is { } done) return done;
            return Keep(RenderSixteenBit());
        }
    }

    private short[] RenderSixteenBit() => renderSixteenBit?.Invoke() ?? ToSixteenBit(render!());

    private short[] Keep(short[] pcm)
    {
        SoundMemory.Add((long)pcm.Length * sizeof(short));
        Volatile.Write(ref frames, pcm.Length);
        Volatile.Write(ref samples, pcm);
        return pcm;
    }

    /// <summary>One sample to 16 bits, rounded to the nearest step and clipped to full scale; anything not a
    /// number is silence.</summary>
    public static short ToSixteenBit(float s) =>
        float.IsFinite(s) ? (short)Math.Round(Math.Clamp(s, -1f, 1f) * FullScale) : (short)0;

    public static short[] ToSixteenBit(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = ToSixteenBit(s[i]);
        return pcm;
    }

    public override string ToString() => Name;
}

/// <summary>The host's sound output. Sources are numbered by the game; each has its own volume.</summary>
public interface IAudio
{
    /// <summary>False where no audio device could be opened; playback is then silent.</summary>
    bool IsAvailable { get; }
    void PlayOneShot(int source, AudioClip clip, float volume);
    void PlayMusic(int source, AudioClip clip, bool loop, float volume);
    void StopSource(int source);
    void SetVolume(int source, float volume);
    bool IsPlaying(int source);
    /// <summary>Names the music <paramref name="source"/> will play next (none: nothing is coming), so a host
    /// can have it ready when it is asked for, and let go of music that is neither playing nor coming.</summary>
    void ExpectMusic(int source, AudioClip? clip);
    /// <summary>Called once a frame so streamed music keeps playing.</summary>
    void Update();
}

/// <summary>Reads files from the game's assets folder.</summary>
public interface IAssets
{
    bool Exists(string relativePath);
    /// <summary>The whole file as text; throws <see cref="AssetException"/> when it is missing or unreadable.</summary>
    string ReadText(string relativePath);
}

public sealed class AssetException(string message, Exception? inner = null) : Exception(message, inner);

public interface IRandom
{
    /// <summary>A uniform integer in [0, n); 0 when n ≤ 0.</summary>
    int Range(int n);
    /// <summary>A uniform float in [0, 1).</summary>
    float Value();
}

/// <summary>The device's system language, numbered as phones number them (Korean is 23).</summary>
public enum SystemLanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

public interface ISystemInfo
{
    SystemLanguage Language { get; }
}

/// <summary>The game service: sign-in, achievements, leaderboards.</summary>
public interface IGameServices
{
    void Activate();
    /// <summary>Signs the player in; <paramref name="onDone"/> receives whether it worked.</summary>
    void Authenticate(Action<bool> onDone);
    bool IsAuthenticated { get; }
    /// <summary>Asks for an achievement to be unlocked; the answer is not reported.</summary>
    void UnlockAchievement(string id);
    void ReportScore(long score, string leaderboardId, Action<bool>? onDone = null);
    /// <summary>Opens the service's screen of one leaderboard.</summary>
    void ShowLeaderboardUI(string leaderboardId);
}

public interface IScreenshot
{
    void Capture(string name);
}

/// <summary>Measures text for layout; the host's font decides.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize);
}

/// <summary>Everything the host lends the game.</summary>
public sealed class HostServices
{
    public required IKeyValueStore Store { get; init; }
    public required IAudio Audio { get; init; }
    public required IAssets Assets { get; init; }
    public required IRandom Random { get; init; }
    public required ISystemInfo System { get; init; }
    public required IGameServices GameServices { get; init; }
    public required IScreenshot Screenshot { get; init; }
    public required ITextMeasurer Text { get; init; }
    public required Action<string> Log { get; init; }
    /// <summary>Problems the player should hear of on every run (a damaged language file, a missing picture);
    /// without it they go to <see cref="Log"/>.</summary>
    public Action<string>? Warn { get; init; }
    /// <summary>An animation speed fixed for this run (the command line's); null keeps the saved setting.</summary>
    public int? AnimationSpeed { get; init; }
    /// <summary>A language fixed for this run (the command line's); null follows the player's choice in the
    /// settings, and without one the system's language.</summary>
    public SystemLanguage? Language { get; init; }
    /// <summary>False when no font left can draw Korean: the game then shows its English texts.</summary>
    public bool CanDrawKorean { get; init; } = true;
    /// <summary>Whether a picture (as a sprite's <c>Image</c> names it) is drawn whole now: a host that sends
    /// large pictures to the graphics card over several frames says no until the last part is there, so
    /// that the game can hold a picture back until it can show it whole. Without it every picture is ready.</summary>
    public Func<string, bool>? PictureReady { get; set; }
    /// <summary>False when the store lives in memory for this run only (its file could not be used): the game says so.</summary>
    public bool ProgressIsSaved { get; init; } = true;
}

/// <summary>A seedable uniform random source.</summary>
public sealed class SeededRandom(int seed) : IRandom
{
    private readonly Random rng = new(seed);
    public int Range(int n) => n <= 0 ? 0 : rng.Next(n);
    public float Value() => (float)rng.NextDouble();
}
