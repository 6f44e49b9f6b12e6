using System.Text;
using Hexapaw.Engine;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>Types a line of dialogue into a label one character at a time; a press finishes the line at once.</summary>
public sealed class TypingEffect : Component
{
    [ThreadStatic] public static TypingEffect? ins;

    /// <summary>Seconds per character.</summary>
    public float delay = 0.025f;
    public string currentText = "";
    public bool isTyping;

    private bool finishNow;
    private Label? typingInto;
    private string typingText = "";

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    /// <summary>The player wants the whole line now (a press on the dialogue while it types).</summary>
    public void FinishLine()
    {
        if (!isTyping || typingInto == null) return;
        finishNow = true;
        currentText = typingText;
        typingInto.Text = typingText;
    }

    /// <summary>Types <paramref name="fullString"/> into the label. Holds the board while it types and leaves it
    /// held: the script decides when the player may move again.</summary>
    public IEnumerator<object?> ShowText(Label targetText, string fullString)
    {
        if (GameManager.ins != null) GameManager.ins.isCardMoving = true;
        isTyping = true;
        finishNow = false;
        typingInto = targetText;
        typingText = fullString;
        var stops = VisibleStops(fullString);
        for (int i = 0; i < stops.Count; i++)
        {
            if (finishNow) break;
            currentText = fullString[..stops[i]];
            targetText.Text = Revealed(fullString, stops[i]);
            if (i == stops.Count - 1) break;
            yield return Wait.Seconds(delay);
        }
        finishNow = false;
        typingInto = null;
    }

    /// <summary>Where the text may be cut: before each visible character and at the end, never inside a
    /// markup tag, so an icon or a colour appears whole.</summary>
    public static List<int> VisibleStops(string text)
    {
        var stops = new List<int> { 0 };
        int i = 0;
        while (i < text.Length)
        {
            int end = TagEnd(text, i);
            if (end > i)
            {
                bool icon = text.AsSpan(i).StartsWith("<sprite=");
                i = end;
                if (icon) stops.Add(i);
                continue;
            }
            i++;
            stops.Add(i);
        }
        if (stops[^1] != text.Length) stops.Add(text.Length);
        return stops;
    }

    /// <summary>The typed part as written, then the rest drawn invisible so the lines do not reflow as
    /// the words arrive.</summary>
    public static string Revealed(string text, int cut)
    {
        if (cut >= text.Length) return text;
        var rest = new StringBuilder();
        int i = cut;
        while (i < text.Length)
        {
            int end = TagEnd(text, i);
            if (end > i)
            {
                // An icon keeps its room; colour tags take none.
                if (text.AsSpan(i).StartsWith("<sprite=")) rest.Append("  ");
                else if (text.AsSpan(i).StartsWith("<br>")) rest.Append('\n');
                i = end;
                continue;
            }
            rest.Append(text[i] == '<' ? ' ' : text[i]);
            i++;
        }
        return text[..cut] + "<color=#00000000>" + rest + "</color>";
    }

    /// <summary>The index after a markup tag that starts at <paramref name="i"/>, or <paramref name="i"/> when none does.</summary>
    private static int TagEnd(string text, int i)
    {
        if (text[i] != '<') return i;
        int close = text.IndexOf('>', i);
        if (close < 0) return i;
        var tag = text.AsSpan(i, close - i + 1);
        bool known = tag.StartsWith("<sprite=") || tag.StartsWith("<color=") || tag.SequenceEqual("</color>") || tag.SequenceEqual("<br>");
        return known ? close + 1 : i;
    }
}
