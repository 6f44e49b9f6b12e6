namespace Hexapaw.Engine;

/// <summary>Which drawing layer an object belongs to: the board world or the interface canvas.</summary>
public enum Layer
{
    World,
    Interface,
}

/// <summary>
/// A node of the scene tree. Position, scale and rotation are local to the parent; interface objects
/// live in canvas pixels (y down), world objects in scene units (y up).
/// </summary>
public sealed class SceneObject
{
    // Most objects are leaves: their list of children is made with their first child.
    private List<SceneObject>? childList;
    private static readonly List<SceneObject> NoChildren = new();
    private List<SceneObject> children => childList ?? NoChildren;
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;
    private Layer? layer;

    public SceneObject(World world, string name, SceneObject? parent = null)
    {
        World = world;
        Name = name;
        Id = world.NextObjectId();
        world.Register(this);
        if (parent != null) SetParent(parent);
        else world.ParentChanged(this);
    }

    public World World { get; }
    public long Id { get; }
    public string Name { get; set; }
    public WorldPoint LocalPosition { get; set; } = WorldPoint.Zero;
    public WorldPoint LocalScale { get; set; } = WorldPoint.One;

    /// <summary>Rotation about the screen's normal, in degrees, counter-clockwise in the world layer.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Tint multiplied into every sprite and label of this object and its children.</summary>
    public Rgba8 Color { get; set; } = Rgba8.White;

    public bool IsDestroyed { get; private set; }

    /// <summary>Listed among the world's roots.</summary>
    internal bool InRoots;

    /// <summary>Survives a scene load (managers that live for the whole run).</summary>
    public bool KeepOnSceneLoad { get; set; }

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    internal List<SceneObject> ChildList => children;
    internal List<Component> ComponentList => components;

    public Layer Layer
    {
        get => layer ?? parent?.Layer ?? Layer.World;
        set => layer = value;
    }

    /// <summary>The layer set on this object itself; null when it takes its parent's (a walk down the tree
    /// carries the parent's along instead of asking up the tree for every object).</summary>
    public Layer? OwnLayer => layer;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
            {
                if (!o.activeSelf || o.IsDestroyed) return false;
            }
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool before = ActiveInHierarchy;
        activeSelf = active;
        if (before != ActiveInHierarchy) NotifyActiveChanged(!before);
    }

    private void NotifyActiveChanged(bool nowActive)
    {
        if (!activeSelf && nowActive) return;
        // Components are only ever added, at the end: those added by a handler here are not told.
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            if (nowActive) components[i].RaiseEnable(); else components[i].RaiseDisable();
        }
        if (children.Count == 0) return;
        var copy = CopyOf(children);
        try
        {
            foreach (var ch in copy)
            {
                if (ch.activeSelf) ch.NotifyActiveChanged(nowActive);
            }
        }
        finally
        {
            GiveBack(copy);
        }
    }

    // The walks over children and parts that the handlers they call may change go over copies, kept for
    // the next walk: objects are shown, hidden and destroyed many times in every move.
    private static class Spare<T>
    {
        [ThreadStatic] public static Stack<List<T>>? Lists;
    }

    internal static List<T> CopyOf<T>(List<T> list)
    {
        var spare = Spare<T>.Lists ??= new();
        var copy = spare.Count > 0 ? spare.Pop() : new List<T>();
        copy.AddRange(list);
        return copy;
    }

    internal static void GiveBack<T>(List<T> copy)
    {
        copy.Clear();
        Spare<T>.Lists!.Push(copy);
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        }
        var worldPos = Position;
        parent?.children.Remove(this);
        parent = newParent;
        if (parent != null) (parent.childList ??= new()).Add(this);
        if (!IsDestroyed) World.ParentChanged(this);
        if (keepWorldPosition) Position = worldPos;
    }

    /// <summary>The place of this object among its parent's children (drawn in that order, the last on top);
    /// −1 for a root.</summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? -1;

    /// <summary>Moves this object to <paramref name="index"/> among its siblings (clamped to their range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this object after its siblings: it is drawn over them and takes presses before them.</summary>
    public void BringToFront() => SetSiblingIndex(int.MaxValue);

    /// <summary>Position in the layer's space (scene units or canvas pixels).</summary>
    public WorldPoint Position
    {
        get => parent == null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public WorldPoint LossyScale
    {
        get
        {
            if (parent == null) return LocalScale;
            var p = parent.LossyScale;
            return new WorldPoint(p.x * LocalScale.x, p.y * LocalScale.y, p.z * LocalScale.z);
        }
    }

    public float Rotation => parent == null ? LocalRotation : parent.Rotation + LocalRotation;

    public WorldPoint TransformPoint(WorldPoint local)
    {
        var s = LossyScale;
        float rad = Rotation * MathF.PI / 180f;
        if (Layer == Layer.Interface) rad = -rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float x = local.x * s.x, y = local.y * s.y;
        var pos = Position;
        return new WorldPoint(pos.x + x * cos - y * sin, pos.y + x * sin + y * cos, pos.z + local.z * s.z);
    }

    public WorldPoint InverseTransformPoint(WorldPoint world)
    {
        var s = LossyScale;
        float rad = Rotation * MathF.PI / 180f;
        if (Layer == Layer.Interface) rad = -rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var pos = Position;
        float dx = world.x - pos.x, dy = world.y - pos.y;
        float x = dx * cos + dy * sin, y = -dx * sin + dy * cos;
        return new WorldPoint(
            s.x == 0 ? 0 : x / s.x,
            s.y == 0 ? 0 : y / s.y,
            s.z == 0 ? 0 : (world.z - pos.z) / s.z);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Attach(this);
        components.Add(component);
        World.ComponentAdded(component);
        component.RaiseAwake();
        if (ActiveInHierarchy) component.RaiseEnable();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) yield return t;
        }
        foreach (var ch in children)
        {
            foreach (var t in ch.GetComponentsInChildren<T>()) yield return t;
        }
    }

    public SceneObject? Find(string childName)
    {
        foreach (var ch in children)
        {
            if (ch.Name == childName) return ch;
        }
        return null;
    }

    public SceneObject AddChild(string childName) => new(World, childName, this);

    public SceneObject AddChild(string childName, WorldPoint localPosition)
    {
        var child = AddChild(childName);
        child.LocalPosition = localPosition;
        return child;
    }

    /// <summary>Starts a routine on this object's runner; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<object?> steps) => World.Routines.Start(this, steps);

    public Routine StartRoutine(System.Collections.IEnumerator steps) => World.Routines.Start(this, steps);

    /// <summary>Abandons one routine of this object where it stands.</summary>
    public void StopRoutine(Routine routine)
    {
        if (routine.Owner == this && !routine.IsDone) routine.Stop();
    }

    /// <summary>Abandons every routine of this object where it stands.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Destroys this object and its children at once; their routines end.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (children.Count > 0)
        {
            var copy = CopyOf(children);
            try
            {
                foreach (var ch in copy) ch.Destroy();
            }
            finally
            {
                GiveBack(copy);
            }
        }
        bool wasActive = ActiveInHierarchy;
        IsDestroyed = true;
        World.Routines.StopAll(this);
        if (components.Count > 0)
        {
            var parts = CopyOf(components);
            try
            {
                foreach (var c in parts)
                {
                    if (wasActive) c.RaiseDisable();
                    c.RaiseDestroy();
                }
            }
            finally
            {
                GiveBack(parts);
            }
        }
        parent?.children.Remove(this);
        parent = null;
        World.Unregister(this);
    }

    public override string ToString() => Name;
}
