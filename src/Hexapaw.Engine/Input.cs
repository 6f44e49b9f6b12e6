namespace Hexapaw.Engine;

public enum Key
{
    Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Tab, Space,
    Q, W, E, A, S, D, F1, F2, L,
}

/// <summary>Input as sampled by the host for the current frame. Positions are in viewport pixels (y down).</summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> held = new();

    public Point2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool MiddlePressed { get; private set; }
    public float Scroll { get; private set; }
    public string TypedText { get; private set; } = "";

    /// <summary>The press of this frame was taken by an interface widget.</summary>
    public bool PressClaimedByInterface { get; internal set; }

    /// <summary>The pointer is over an interface element that blocks the world.</summary>
    public bool PointerOverInterface { get; internal set; }

    /// <summary>The pointer is over the game's view (a host without a pointer leaves it false).</summary>
    public bool PointerInside { get; set; }

    public bool KeyDown(Key key) => down.Contains(key);
    public bool KeyHeld(Key key) => held.Contains(key);

    /// <summary>Called by the host once per frame before the frame runs.</summary>
    public void Sample(Point2 pointer, bool primaryHeld, bool middlePressed, IEnumerable<Key> keysDown,
        IEnumerable<Key> keysHeld, string typed = "", float scroll = 0)
    {
        PointerPressed = primaryHeld && !PointerHeld;
        PointerReleased = !primaryHeld && PointerHeld;
        PointerHeld = primaryHeld;
        PointerPosition = pointer;
        MiddlePressed = middlePressed;
        down.Clear();
        foreach (var k in keysDown) down.Add(k);
        held.Clear();
        foreach (var k in keysHeld) held.Add(k);
        TypedText = typed;
        Scroll = scroll;
        PressClaimedByInterface = false;
    }
}
