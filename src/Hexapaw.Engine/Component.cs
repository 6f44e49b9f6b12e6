namespace Hexapaw.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls Awake when it is added, OnEnable/OnDisable
/// as its object is shown and hidden, Start before its first Update, Update once a frame while its
/// object is shown, and OnDestroy when its object is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public World World => Owner.World;
    public bool Started { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null && owner.ActiveInHierarchy)
            {
                if (value) RaiseEnable(); else RaiseDisable();
            }
        }
    }

    /// <summary>Shown and enabled: takes part in updates, drawing and input.</summary>
    public bool IsAttached => owner != null;

    public bool IsLive => enabled && owner != null && owner.ActiveInHierarchy;

    internal void Attach(SceneObject o) => owner = o;

    internal void RaiseAwake() => Awake();
    internal void RaiseEnable()
    {
        if (!enabled) return;
        if (!Started) owner?.World.QueueStart(this);
        OnEnable();
    }
    internal void RaiseDisable() { if (enabled) OnDisable(); }
    internal void RaiseDestroy() => OnDestroy();
    internal void RaiseStart() { Started = true; Start(); }
    internal void RaiseUpdate() => Update();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }

    /// <summary>Starts a routine on the owning object's runner.</summary>
    public Routine StartRoutine(IEnumerator<object?> steps) => Owner.StartRoutine(steps);
    public Routine StartRoutine(System.Collections.IEnumerator steps) => Owner.StartRoutine(steps);
    public void StopAllRoutines() => Owner.StopAllRoutines();
}
