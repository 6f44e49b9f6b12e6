namespace Hexapaw.Engine;

/// <summary>
/// One running game: the scene objects, the routine runner, the clock, input, the camera and the
/// host's services. <see cref="Frame"/> runs one frame in the fixed order: pointer dispatch,
/// per-frame handlers, routines, then deferred scene loads.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> objects = new();
    /// <summary>The objects without a parent, in creation order: a few dozen among thousands.</summary>
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> updatables = new();
    private readonly List<PointerArea> pointerAreas = new();
    private readonly List<Component> updateBuffer = new();
    private readonly List<Component> pendingStart = new();
    private readonly Dictionary<string, Action<World>> scenes = new();
    private long nextId;
    private string? sceneToLoad;
    private readonly List<Action> endOfFrame = new();
    private Widget? pressedWidget;
    private PointerArea? pressedArea;

    public World(HostServices services)
    {
        Services = services;
    }

    public HostServices Services { get; }
    public RoutineRunner Routines { get; } = new();
    public InputState Input { get; } = new();
    public Camera Camera { get; } = new();

    /// <summary>Game seconds of the current frame: the host's frame time times <see cref="TimeScale"/>.
    /// Every routine and motion runs on this clock.</summary>
    public float DeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Seconds of the current frame as the host gave them, for what the player times by hand
    /// (how long a card is held).</summary>
    public float UnscaledDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>How many game seconds pass in one second of the host: 1 is normal speed; larger values
    /// play every animation faster. Game logic waits on motions, never on frame counts, so the outcome
    /// of the same inputs does not depend on it.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a positive number");
    }
    private float timeScale = 1f;

    public double Time { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Pictures (as a sprite's <c>Image</c> names them) that the game is about to show, such as
    /// the next environment's: a host that loads pictures may get them ready ahead, away from the
    /// frame that first draws them. The host takes the names it has handled out of the set.</summary>
    public HashSet<string> PicturesAhead { get; } = new(StringComparer.Ordinal);

    /// <summary>Where the game knows it: the larger side, in world units, that a picture of
    /// <see cref="PicturesAhead"/> will be drawn at in the world layer, so that a host reads it ahead at
    /// that size instead of guessing (and reading it again when it first shows). Taken out with the name.</summary>
    public Dictionary<string, float> PictureUnitsAhead { get; } = new(StringComparer.Ordinal);

    /// <summary>Hidden screens the game is likely to show soon (the board and its counters while the menu
    /// is up): a host that readies texts and pictures before their first frame may ready theirs too, as
    /// they would be drawn if shown now.</summary>
    public List<SceneObject> ScreensAhead { get; } = new();
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Size of the game's viewport in pixels (the letterboxed area of the window).</summary>
    public float ScreenWidth { get; set; } = 540;
    public float ScreenHeight { get; set; } = 960;

    /// <summary>The interface canvas is this many reference pixels wide; its height follows the screen.</summary>
    public const float CanvasWidth = 1080;
    public float CanvasHeight => MathF.Max(1920f, CanvasWidth * ScreenHeight / MathF.Max(1, ScreenWidth));

    public string? CurrentScene { get; private set; }
    public TextField? FocusedField { get; internal set; }

    /// <summary>The live objects without a parent, in creation order: where a walk of the scene tree starts.</summary>
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            Compact();
            return roots;
        }
    }

    /// <summary>The live objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            Compact();
            return objects;
        }
    }

    /// <summary>Destroyed objects leave the list in one sweep: removing each on its own made clearing a
    /// board of thousands of objects take a time that grew with the square of their number.</summary>
    private void Compact()
    {
        if (destroyedSinceCompact == 0 || findDepth > 0) return;
        objects.RemoveAll(static o => o.IsDestroyed);
        roots.RemoveAll(static o =>
        {
            if (!o.IsDestroyed) return false;
            o.InRoots = false;
            return true;
        });
        updatables.RemoveAll(static c => c.Owner.IsDestroyed);
        pointerAreas.RemoveAll(static c => c.Owner.IsDestroyed);
        foreach (var kind in kindsToCompact) kind.RemoveAll(static c => c.Owner.IsDestroyed);
        kindsToCompact.Clear();
        destroyedSinceCompact = 0;
    }

    private int findDepth;

    // Shared by the worlds of every thread (tests build one per thread); a plain lock is all it needs.
    private static readonly Dictionary<Type, bool> hasUpdate = new();

    /// <summary>Whether a component class has an Update of its own; only those are visited every frame.</summary>
    private static bool HasUpdate(Type t)
    {
        lock (hasUpdate)
        {
            if (!hasUpdate.TryGetValue(t, out bool has)) hasUpdate[t] = has = DeclaresUpdate(t);
            return has;
        }
    }

    private static bool DeclaresUpdate(Type t)
    {
        try
        {
            var m = t.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            return m == null || m.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true;
        }
    }

    /// <summary>Keeps the components with an Update in the order they run: by object creation, then as added.</summary>
    internal void ComponentAdded(Component c)
    {
        if (c is PointerArea area) InsertInObjectOrder(pointerAreas, area);
        if (HasUpdate(c.GetType())) InsertInObjectOrder(updatables, c);
        var type = c.GetType();
        if (!byKind.TryGetValue(type, out var kind))
        {
            byKind[type] = kind = new List<Component>();
            kindsVersion++;
        }
        InsertInObjectOrder(kind, c);
    }

    /// <summary>The components of each class, in the order <see cref="FindAll{T}"/> gives them, so that
    /// finding the few cards does not walk the thousands of objects.</summary>
    private readonly Dictionary<Type, List<Component>> byKind = new();
    private readonly HashSet<List<Component>> kindsToCompact = new();
    private readonly Dictionary<Type, (int version, List<Component>[] lists)> kindsOf = new();
    private int kindsVersion;

    /// <summary>The lists of every component class that is a <paramref name="t"/>.</summary>
    private List<Component>[] KindsOf(Type t)
    {
        if (kindsOf.TryGetValue(t, out var known) && known.version == kindsVersion) return known.lists;
        var lists = byKind.Where(k => k.Key.IsAssignableTo(t)).Select(k => k.Value).ToArray();
        kindsOf[t] = (kindsVersion, lists);
        return lists;
    }

    private static void InsertInObjectOrder<T>(List<T> list, T c) where T : Component
    {
        long id = c.Owner.Id;
        // Nearly always the newest object, which goes last; an object made with numbers set aside long
        // before is found by halving.
        if (list.Count == 0 || list[^1].Owner.Id <= id)
        {
            list.Add(c);
            return;
        }
        int lo = 0, hi = list.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (list[mid].Owner.Id > id) hi = mid;
            else lo = mid + 1;
        }
        list.Insert(lo, c);
    }

    private int destroyedSinceCompact;
    public IKeyValueStore Store => Services.Store;
    public IRandom Random => Services.Random;

    public void Log(string line) => Services.Log(line);
    public void Warn(string line) => (Services.Warn ?? Services.Log)(line);

    internal long NextObjectId()
    {
        if (setAsideNext < setAsideEnd) return setAsideNext++;
        if (makingSetAside) throw new InvalidOperationException("more objects were made than their numbers were set aside for");
        return nextId++;
    }

    private long setAsideNext, setAsideEnd;
    private bool makingSetAside;

    /// <summary>
    /// Sets aside the numbers of <paramref name="count"/> objects that may be made later, with
    /// <see cref="MakeWithNumbers"/>. Objects are drawn and visited in the order of their numbers, so
    /// parts that are made only once they are needed still come where they would have come if they had
    /// been made here.
    /// </summary>
    public ObjectNumbers SetAsideNumbers(int count)
    {
        var numbers = new ObjectNumbers(nextId, count);
        nextId += count;
        return numbers;
    }

    /// <summary>Runs <paramref name="make"/>, whose objects take the numbers set aside, exactly all of them.</summary>
    public void MakeWithNumbers(ObjectNumbers numbers, Action make)
    {
        if (makingSetAside) throw new InvalidOperationException("objects of set-aside numbers are already being made");
        (setAsideNext, setAsideEnd, makingSetAside) = (numbers.First, numbers.First + numbers.Count, true);
        try
        {
            make();
            if (setAsideNext != setAsideEnd) throw new InvalidOperationException("fewer objects were made than their numbers were set aside for");
        }
        finally
        {
            (setAsideNext, setAsideEnd, makingSetAside) = (0, 0, false);
        }
    }
    internal void Register(SceneObject o) => objects.Add(o);

    /// <summary>An object was made, got a parent or lost it: the root list follows, in creation order.</summary>
    internal void ParentChanged(SceneObject o)
    {
        bool isRoot = o.Parent == null;
        if (o.InRoots == isRoot) return;
        o.InRoots = isRoot;
        if (!isRoot)
        {
            roots.RemoveAt(roots.LastIndexOf(o));
            return;
        }
        int at = roots.Count;
        while (at > 0 && roots[at - 1].Id > o.Id) at--;
        roots.Insert(at, o);
    }
    internal void Unregister(SceneObject o)
    {
        destroyedSinceCompact++;
        var parts = o.ComponentList;
        for (int i = 0; i < parts.Count; i++)
        {
            if (byKind.TryGetValue(parts[i].GetType(), out var kind)) kindsToCompact.Add(kind);
        }
        if (pressedArea != null && pressedArea.Owner == o) pressedArea = null;
        if (pressedWidget != null && pressedWidget.Owner == o) pressedWidget = null;
    }
    /// <summary>A component became live before its start: it starts at the next frame.</summary>
    internal void QueueStart(Component c) => pendingStart.Add(c);

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(this, name, parent);

    /// <summary>Every live component of a class, in creation order of their objects.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        // Objects made meanwhile are not visited; destroyed ones stay in the lists (and are skipped)
        // until the walk ends, so it needs no copy of them.
        long madeBefore = nextId;
        int n = objects.Count;
        var kinds = KindsOf(typeof(T));
        findDepth++;
        try
        {
            if (kinds.Length == 1)
            {
                // One class: its own list, without visiting every object.
                var kind = kinds[0];
                for (int i = 0; i < kind.Count; i++)
                {
                    var c = kind[i];
                    var o = c.Owner;
                    if (o.Id >= madeBefore) break;
                    if (o.IsDestroyed) continue;
                    yield return (T)(object)c;
                    // A component added meanwhile to an older object moved this one along.
                    if (kind[i] != c) i = kind.IndexOf(c, i);
                }
            }
            else if (kinds.Length > 1)
            {
                for (int i = 0; i < n; i++)
                {
                    var o = objects[i];
                    if (o.IsDestroyed) continue;
                    var comps = o.Components;
                    for (int k = 0; k < comps.Count; k++)
                    {
                        if (comps[k] is T t) yield return t;
                    }
                }
            }
        }
        finally
        {
            findDepth--;
        }
    }

    public T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    public void RegisterScene(string name, Action<World> build) => scenes[name] = build;

    /// <summary>Loads a scene at the end of this frame: objects not kept across loads are destroyed,
    /// then the scene's builder runs.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name)) throw new InvalidOperationException($"No scene named '{name}'");
        sceneToLoad = name;
    }

    /// <summary>The scene that loads at the end of this frame, if one was asked for.</summary>
    public string? PendingScene => sceneToLoad;

    /// <summary>Runs an action at the end of this frame, after the routines and before a pending scene
    /// loads: the one moment when nothing of the frame is still walking the scene, so the action may
    /// destroy and rebuild it.</summary>
    public void AtEndOfFrame(Action action) => endOfFrame.Add(action);

    /// <summary>Loads a scene at once (used to open the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        if (!scenes.TryGetValue(name, out var build)) throw new InvalidOperationException($"No scene named '{name}'");
        sceneToLoad = null;
        foreach (var o in objects.ToArray())
        {
            if (o.Parent == null && !o.KeepOnSceneLoad && !o.IsDestroyed) o.Destroy();
        }
        CurrentScene = name;
        build(this);
    }

    public WorldPoint PointerWorld => Camera.ScreenToWorld(Input.PointerPosition, ScreenWidth, ScreenHeight);

    public Point2 PointerCanvas => ScreenToCanvas(Input.PointerPosition);

    public Point2 ScreenToCanvas(Point2 p) => new(p.x * CanvasWidth / ScreenWidth, p.y * CanvasWidth / ScreenWidth);

    /// <summary>Runs one frame. The host samples <see cref="Input"/> before calling this.</summary>
    public void Frame(float deltaTime)
    {
        UnscaledDeltaTime = deltaTime;
        DeltaTime = deltaTime * timeScale;
        Time += DeltaTime;
        FrameCount++;
        Compact();
        DispatchPointer();
        RunStarts();
        // Only components with an Update are visited; those made during the pass start next frame.
        updateBuffer.Clear();
        updateBuffer.AddRange(updatables);
        foreach (var c in updateBuffer)
        {
            var o = c.Owner;
            if (c.Started && c.Enabled && !o.IsDestroyed && o.ActiveInHierarchy) c.RaiseUpdate();
        }
        updateBuffer.Clear();
        Routines.Tick(DeltaTime);
        if (endOfFrame.Count > 0)
        {
            var actions = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var a in actions) a();
        }
        if (sceneToLoad != null) LoadSceneNow(sceneToLoad);
    }

    /// <summary>Gives the components made since the last frame their start now, rather than at the next
    /// frame: a scene rebuilt at the end of a frame is then complete before it is drawn.</summary>
    public void RunPendingStarts() => RunStarts();

    /// <summary>Starts the components that became live since the last frame. Those of hidden objects are
    /// not looked at: they are queued when first shown (thousands of markers never are).</summary>
    private void RunStarts()
    {
        int n = pendingStart.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            // Hidden again before its start: it is queued anew when next shown.
            if (c.Started || c.Owner.IsDestroyed || !c.IsLive) continue;
            c.RaiseStart();
        }
        // Components that became live during the starts above wait for the next frame.
        pendingStart.RemoveRange(0, n);
    }

    /// <summary>The top-most interface element under a canvas point that takes presses.</summary>
    public Component? InterfaceHit(Point2 canvas)
    {
        // The interface is drawn root by root in creation order, each parent before its children; the
        // walk goes the other way round and stops at the first element hit.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var o = roots[i];
            if (o.Layer != Layer.Interface) continue;
            var hit = HitIn(o, canvas);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Component? HitIn(SceneObject o, Point2 canvas)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var children = o.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i], canvas);
            if (hit != null) return hit;
        }
        var parts = o.ComponentList;
        for (int k = parts.Count - 1; k >= 0; k--)
        {
            var c = parts[k];
            if (!c.Enabled) continue;
            if (c is Widget w && w.HitTest(canvas)) return w;
            if (c is Sprite s && s.BlocksPointer && SpriteBounds(s).Contains(canvas)) return s;
        }
        return null;
    }

    public static Rect2 SpriteBounds(Sprite s)
    {
        var p = s.Owner.Position;
        var sc = s.Owner.LossyScale;
        float w = s.Width * MathF.Abs(sc.x), h = s.Height * MathF.Abs(sc.y);
        return new Rect2(p.x - w / 2, p.y - h / 2, w, h);
    }

    /// <summary>The top-most live pointer area under a world point: nearest depth first, then the newest object.</summary>
    public PointerArea? WorldHit(WorldPoint point)
    {
        // Asked every frame for the hover: only the pointer areas are looked at, not every object.
        PointerArea? best = null;
        foreach (var a in pointerAreas)
        {
            var o = a.Owner;
            if (!a.Enabled || o.IsDestroyed || !a.Contains(point) || !o.ActiveInHierarchy) continue;
            if (best == null) { best = a; continue; }
            float z = o.Position.z, bz = best.Owner.Position.z;
            if (z < bz - 1e-4f || (MathF.Abs(z - bz) <= 1e-4f && o.Id > best.Owner.Id)) best = a;
        }
        return best;
    }

    /// <summary>The interactable widget under the pointer this frame, if any.</summary>
    public Widget? HoveredWidget { get; private set; }

    /// <summary>Raised when the pointer goes down on an interactable button or toggle (the game's click sound).</summary>
    public event Action<Widget>? WidgetPressed;

    internal void RaiseWidgetPressed(Widget widget) => WidgetPressed?.Invoke(widget);

    /// <summary>The world pointer area under the pointer this frame when no interface element covers it.</summary>
    public PointerArea? HoveredArea { get; private set; }

    /// <summary>Whether a press here would do something: an interactable widget, or a pointer area whose
    /// object does not say otherwise (<see cref="IPressable"/>). The host shows a hand cursor then.</summary>
    public bool PointerOverPressable
    {
        get
        {
            if (HoveredWidget != null) return HoveredWidget.HandCursor;
            if (HoveredArea == null) return false;
            // Asked every frame: the list is walked by index, with no enumerator to collect.
            var parts = HoveredArea.Owner.ComponentList;
            for (int i = 0; i < parts.Count; i++)
            {
                if (parts[i] is IPressable p && parts[i].Enabled) return p.IsPressable;
            }
            return true;
        }
    }

    private void DispatchPointer()
    {
        var input = Input;
        var canvas = PointerCanvas;
        var hit = InterfaceHit(canvas);
        input.PointerOverInterface = hit != null;
        var hovered = hit as Widget;
        if (hovered != null && !hovered.Interactable) hovered = null;
        if (HoveredWidget != hovered)
        {
            if (HoveredWidget != null) HoveredWidget.IsHovered = false;
            if (hovered != null) hovered.IsHovered = true;
            HoveredWidget = hovered;
        }
        HoveredArea = hit == null && input.PointerInside ? WorldHit(PointerWorld) : null;
        if (input.PointerPressed)
        {
            if (FocusedField != null && hit != FocusedField) FocusedField.Unfocus();
            if (hit != null)
            {
                input.PressClaimedByInterface = true;
                if (hit is Widget w && w.Interactable)
                {
                    pressedWidget = w;
                    w.Press(canvas);
                }
            }
            else
            {
                pressedArea = WorldHit(PointerWorld);
                if (pressedArea != null) Deliver(pressedArea, h => h.OnPointerPress());
            }
        }
        else if (input.PointerHeld)
        {
            if (pressedWidget != null && !pressedWidget.Owner.IsDestroyed) pressedWidget.Drag(canvas);
            if (pressedArea != null && !pressedArea.Owner.IsDestroyed) Deliver(pressedArea, h => h.OnPointerDrag());
        }
        if (input.PointerReleased)
        {
            var w = pressedWidget;
            pressedWidget = null;
            if (w != null && !w.Owner.IsDestroyed && w.IsLive) w.Release(canvas);
            else if (w != null) w.IsPressed = false;
            var a = pressedArea;
            pressedArea = null;
            if (a != null && !a.Owner.IsDestroyed) Deliver(a, h => h.OnPointerRelease());
        }
    }

    private static void Deliver(PointerArea area, Action<IPointerHandler> call)
    {
        // Every frame while the pointer is held: the parts are walked over a kept copy.
        var parts = SceneObject.CopyOf(area.Owner.ComponentList);
        try
        {
            foreach (var c in parts)
            {
                if (c is IPointerHandler h && c.Enabled) call(h);
            }
        }
        finally
        {
            SceneObject.GiveBack(parts);
        }
    }
}

/// <summary>Numbers of objects set aside to be made later (<see cref="World.SetAsideNumbers"/>).</summary>
public readonly record struct ObjectNumbers(long First, int Count);
