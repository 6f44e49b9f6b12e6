using Hexapaw.Engine;

namespace Hexapaw.Desktop;

/// <summary>
/// Which music is held in memory: what each source plays and what each expects next, nothing else. Music
/// is rendered when it is asked for (first) or expected (after), off the frame loop, and let go once no
/// source plays or expects it at the end of a frame (music stopped and started again in one frame stays);
/// asked for again, it is rendered again, the same.
/// </summary>
public sealed class MusicHold(RenderQueue rendering)
{
    private readonly Dictionary<int, AudioClip> playing = new();
    private readonly Dictionary<int, AudioClip> expected = new();
    /// <summary>All music ever asked for or expected (a handful): whatever of it nobody wants is let go, each
    /// frame, so a render that finishes after its music was given up is let go too.</summary>
    private readonly List<AudioClip> known = new();

    public void Play(int source, AudioClip clip)
    {
        playing[source] = clip;
        Hold(clip, first: true);
    }

    public void Stop(int source)
    {
        playing.Remove(source);
    }

    /// <summary>The music <paramref name="source"/> plays next; none: nothing is coming.</summary>
    public void Expect(int source, AudioClip? clip)
    {
        if (clip == null) expected.Remove(source);
        else
        {
            expected[source] = clip;
            Hold(clip, first: false);
        }
    }

    /// <summary>Whether this music is playing or expected on some source.</summary>
    public bool IsWanted(AudioClip clip)
    {
        foreach (var c in playing.Values)
            if (ReferenceEquals(c, clip)) return true;
        foreach (var c in expected.Values)
            if (ReferenceEquals(c, clip)) return true;
        return false;
    }

    /// <summary>Lets go of music nobody plays or expects any more (an environment that has gone), and of its
    /// render if that has not begun. Called once a frame (cheap, nothing allocated), which also catches
    /// renders that finished after their music was given up.</summary>
    public void LetGo()
    {
        foreach (var clip in known)
        {
            if (IsWanted(clip)) continue;
            if (!clip.IsReady) rendering.Remove(clip);
            clip.Release();
        }
    }

    public void Clear()
    {
        playing.Clear();
        expected.Clear();
        rendering.Clear();
        known.Clear();
    }

    private void Hold(AudioClip clip, bool first)
    {
        if (!known.Contains(clip)) known.Add(clip);
        if (!clip.IsReady) rendering.Add(clip, first);
    }
}

/// <summary>Clips to render off the frame loop, one at a time on a low-priority thread that lives only while
/// there is work; without a thread (<c>onThread</c> false) they wait for <see cref="RunWaiting"/>.</summary>
public sealed class RenderQueue(bool onThread = true)
{
    private readonly LinkedList<AudioClip> waiting = new();
    private bool running;

    public int Count
    {
        get { lock (waiting) return waiting.Count; }
    }

    /// <summary>Queues a clip: at the front when it is wanted now, else at the back; a clip queued already
    /// keeps its place unless it is wanted now.</summary>
    public void Add(AudioClip clip, bool first)
    {
        lock (waiting)
        {
            if (waiting.Find(clip) is { } known)
            {
                if (!first) return;
                waiting.Remove(known);
            }
            if (first) waiting.AddFirst(clip);
            else waiting.AddLast(clip);
            if (running || !onThread) return;
            running = true;
        }
        new Thread(RunWaiting) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Music render" }.Start();
    }

    public void Remove(AudioClip clip)
    {
        lock (waiting) waiting.Remove(clip);
    }

    public void Clear()
    {
        lock (waiting) waiting.Clear();
    }

    /// <summary>Renders the waiting clips in order until none is left.</summary>
    public void RunWaiting()
    {
        while (true)
        {
            AudioClip clip;
            lock (waiting)
            {
                if (waiting.First is not { } node) { running = false; return; }
                clip = node.Value;
                waiting.RemoveFirst();
            }
            _ = clip.Samples;
        }
    }
}
