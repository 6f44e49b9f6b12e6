using System.Collections;

namespace Hexapaw.Engine;

/// <summary>The waits a routine may yield besides null (one frame), a routine handle or a nested iterator.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => WaitSeconds.Of(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;

    /// <summary>A wait holds nothing but its length, so the few lengths routines wait for again and again
    /// (some every frame) share one each instead of making a new one every time.</summary>
    [ThreadStatic] private static Dictionary<float, WaitSeconds>? shared;
    private const int MostShared = 64;

    internal static WaitSeconds Of(float seconds)
    {
        var known = shared ??= new Dictionary<float, WaitSeconds>();
        if (known.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitSeconds(seconds);
        if (known.Count < MostShared) known[seconds] = wait;
        return wait;
    }
}

/// <summary>A wait-until gate: resumes its waiter once the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A started routine. It can be waited for by yielding it from another routine.</summary>
public sealed class Routine
{
    // The steps running now, and those it was yielded from (made only when a routine nests another).
    private IEnumerator? running;
    private Stack<IEnumerator>? waiting;
    private WaitSeconds? seconds;
    private double waited;
    private WaitUntil? until;
    private Routine? other;

    internal Routine(SceneObject owner, IEnumerator steps, long order)
    {
        Owner = owner;
        Order = order;
        running = steps;
    }

    public SceneObject Owner { get; }
    internal long Order { get; }

    /// <summary>Ran to its end.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Abandoned by a stop or by its object's destruction.</summary>
    public bool IsStopped { get; private set; }

    public bool IsDone => IsFinished || IsStopped;

    internal void Stop()
    {
        IsStopped = true;
        running = null;
        waiting?.Clear();
    }

    /// <summary>Advances by one frame: resumes if its wait is over, then runs up to the next wait.</summary>
    internal void Advance(float deltaTime)
    {
        if (IsDone) return;
        if (seconds != null)
        {
            waited += deltaTime;
            // A small tolerance keeps "60 frames of 1/60 s" equal to one second.
            if (waited + 1e-6 < seconds.Duration) return;
            seconds = null;
        }
        else if (until != null)
        {
            if (!until.Condition()) return;
            until = null;
        }
        else if (other != null)
        {
            if (!other.IsDone) return;
            other = null;
        }
        Run();
    }

    /// <summary>Runs steps until a wait that is not yet over.</summary>
    internal void Run()
    {
        while (!IsDone)
        {
            if (running is not IEnumerator top)
            {
                IsFinished = true;
                return;
            }
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            if (IsDone) return;
            if (!more)
            {
                running = waiting is { Count: > 0 } ? waiting.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds s:
                    seconds = s;
                    waited = 0;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    until = u;
                    return;
                case Routine r:
                    if (r == this) throw new InvalidOperationException("A routine cannot wait for itself");
                    if (r.IsDone) continue;
                    other = r;
                    return;
                case IEnumerator nested:
                    (waiting ??= new()).Push(top);
                    running = nested;
                    continue;
                default:
                    var bad = top.Current;
                    Stop();
                    throw new InvalidOperationException($"A routine yielded {bad.GetType().Name}, which is not a wait");
            }
        }
    }
}

/// <summary>Runs every routine once a frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    private long nextOrder;

    public int Count => routines.Count;

    public Routine Start(SceneObject owner, IEnumerator steps)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed '{owner.Name}'");
        var r = new Routine(owner, steps, nextOrder++);
        routines.Add(r);
        r.Run();
        return r;
    }

    public void StopAll(SceneObject owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner && !r.IsDone) r.Stop();
        }
    }

    public IEnumerable<Routine> Of(SceneObject owner) => routines.Where(r => r.Owner == owner && !r.IsDone);

    /// <summary>Advances the routines that existed when the pass began; routines started during the
    /// pass already ran their first step and continue next frame.</summary>
    public void Tick(float deltaTime)
    {
        int n = routines.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                routines[i].Advance(deltaTime);
            }
        }
        finally
        {
            routines.RemoveAll(r => r.IsDone);
        }
    }
}
