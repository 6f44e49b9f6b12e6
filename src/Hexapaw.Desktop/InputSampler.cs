/*
 * Sample gathers one frame's pointer, keys and typed text, then hands them to InputState.Sample in
 * a single call at the end. Queued presses are looked up in a dictionary built from the key table,
 * while the table itself is walked for repeats and held keys. Reading drains raylib's key and
 * character queues, so a second call in the same frame would find no new presses or text.
 */
using System.Text;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>Turns raylib's mouse and keyboard state into the engine's input for one frame.</summary>
public sealed class InputSampler
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.W, Key.W), (KeyboardKey.E, Key.E),
        (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.L, Key.L),
    ];

    /// <summary>
    /// Static fields are set in textual order, so this must stay below Keys; a raylib key listed
    /// there twice would throw here.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> GameKeys = Keys.ToDictionary(k => k.Raylib, k => k.Game);

    private readonly List<Key> down = new(), held = new();
    private readonly StringBuilder typed = new();

    public void Sample(InputState input, Viewport vp)
    {
        var m = Raylib.GetMousePosition();
        var pointer = new Point2(m.X - vp.X, m.Y - vp.Y);

        bool primary = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The far edges are outside: at a width of 800, x = 799 is inside and 800 is not.
        input.PointerInside = Raylib.IsCursorOnScreen() && pointer.x >= 0 && pointer.y >= 0 && pointer.x < vp.Width && pointer.y < vp.Height;
        // Alt+Enter switches the whole screen; it is not an Enter for the game.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

        down.Clear();
        held.Clear();
        // raylib queues every press, even one released again before the frame looked.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // Enter and keypad Enter share one game key, so both pressed in a frame count once.
            if (GameKeys.TryGetValue((KeyboardKey)k, out var key) && !down.Contains(key) && !(alt && key == Key.Enter)) down.Add(key);
        }
        foreach (var (rk, key) in Keys)
        {
            bool repeat = key is Key.Backspace or Key.Delete or Key.Left or Key.Right;
            // A repeat of a held key does not enter the press queue, so it is asked for
            // separately.
            if (repeat && Raylib.IsKeyPressedRepeat(rk) && !down.Contains(key)) down.Add(key);
            if (Raylib.IsKeyDown(rk)) held.Add(key);
        }

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Surrogates and values above 0x10FFFF are skipped, as ConvertFromUtf32 would throw on
            // them.
            if (Rune.IsValid(c)) typed.Append(char.ConvertFromUtf32(c));
        }

        input.Sample(pointer, primary, Raylib.IsMouseButtonPressed(MouseButton.Middle), down, held,
            typed.ToString(), Raylib.GetMouseWheelMove());
    }
}
