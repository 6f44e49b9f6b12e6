using System.Text;

namespace Hexapaw.Engine;

/// <summary>One piece of a parsed rich text: a run of text in one colour, an inline icon, or a line break.</summary>
public readonly record struct RichRun(RichRunKind Kind, string Text, Rgba8? Color, int Sprite)
{
    public static RichRun TextRun(string text, Rgba8? color) => new(RichRunKind.Text, text, color, -1);
    public static RichRun SpriteRun(int n) => new(RichRunKind.Sprite, "", null, n);
    public static readonly RichRun Break = new(RichRunKind.LineBreak, "", null, -1);
}

public enum RichRunKind { Text, Sprite, LineBreak }

/// <summary>A laid-out piece: where it sits relative to the label's top-left corner.</summary>
public readonly record struct PlacedRun(RichRun Run, float X, int Line, float Width);

public sealed record RichLayout(IReadOnlyList<PlacedRun> Runs, IReadOnlyList<float> LineWidths, float Width, float Height, float LineHeight);

/// <summary>
/// Parses the label markup: &lt;sprite=N&gt; inserts icon N, &lt;color=#RRGGBBAA&gt;…&lt;/color&gt; colours a run
/// (colours nest), "\n" and &lt;br&gt; break the line. Anything else that looks like a tag is shown as written.
/// </summary>
public static class RichText
{
    public static List<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        var colours = new Stack<Rgba8>();
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(RichRun.TextRun(sb.ToString(), colours.Count > 0 ? colours.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Flush();
                runs.Add(RichRun.Break);
                i++;
                continue;
            }
            if (c == '\r') { i++; continue; }
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var arg, out var colour))
                    {
                        Flush();
                        switch (kind)
                        {
                            case 0: runs.Add(RichRun.SpriteRun(arg)); break;
                            case 1: colours.Push(colour); break;
                            case 2: if (colours.Count > 0) colours.Pop(); break;
                            case 3: runs.Add(RichRun.Break); break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, out int kind, out int arg, out Rgba8 colour)
    {
        kind = -1; arg = 0; colour = Rgba8.White;
        tag = tag.Trim();
        if (tag.StartsWith("sprite=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[7..].Trim().Trim('"');
            if (int.TryParse(v, out arg) && arg >= 0) { kind = 0; return true; }
            return false;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim().Trim('"');
            if (Rgba8.TryParseHex(v, out colour)) { kind = 1; return true; }
            return false;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = 2; return true; }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase)) { kind = 3; return true; }
        return false;
    }

    /// <summary>The text without markup, as a player would read it (icons as a placeholder character).</summary>
    public static string Plain(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
        {
            switch (r.Kind)
            {
                case RichRunKind.Text: sb.Append(r.Text); break;
                case RichRunKind.Sprite: sb.Append('\u25A1'); break;
                case RichRunKind.LineBreak: sb.Append('\n'); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Lays runs out in lines, wrapping at spaces (or anywhere in text without spaces, as Hangul
    /// and long words need) when a line would pass <paramref name="wrapWidth"/> (0: no wrapping).</summary>
    public static RichLayout Layout(IReadOnlyList<RichRun> runs, float fontSize, float wrapWidth, ITextMeasurer measure, float lineSpacing = 1.2f)
    {
        var placed = new List<PlacedRun>();
        var widths = new List<float>();
        float x = 0;
        int line = 0;
        float spriteW = fontSize * 1.1f;
        void NewLine()
        {
            widths.Add(x);
            x = 0;
            line++;
        }
        foreach (var run in runs)
        {
            switch (run.Kind)
            {
                case RichRunKind.LineBreak:
                    NewLine();
                    break;
                case RichRunKind.Sprite:
                    if (wrapWidth > 0 && x > 0 && x + spriteW > wrapWidth) NewLine();
                    placed.Add(new PlacedRun(run, x, line, spriteW));
                    x += spriteW;
                    break;
                case RichRunKind.Text:
                    foreach (var word in SplitWords(run.Text))
                    {
                        string piece = word;
                        float w = measure.MeasureWidth(piece, fontSize);
                        if (wrapWidth > 0 && x > 0 && x + w > wrapWidth && piece.Trim().Length > 0)
                        {
                            NewLine();
                            piece = piece.TrimStart();
                            w = measure.MeasureWidth(piece, fontSize);
                        }
                        // A single word wider than the line is broken by characters.
                        while (wrapWidth > 0 && w > wrapWidth && piece.Length > 1)
                        {
                            int fit = 1;
                            while (fit < piece.Length && measure.MeasureWidth(piece[..(fit + 1)], fontSize) + x <= wrapWidth) fit++;
                            var head = piece[..fit];
                            float hw = measure.MeasureWidth(head, fontSize);
                            placed.Add(new PlacedRun(run with { Text = head }, x, line, hw));
                            x += hw;
                            NewLine();
                            piece = piece[fit..];
                            w = measure.MeasureWidth(piece, fontSize);
                        }
                        if (piece.Length == 0) continue;
                        placed.Add(new PlacedRun(run with { Text = piece }, x, line, w));
                        x += w;
                    }
                    break;
            }
        }
        widths.Add(x);
        float lh = fontSize * lineSpacing;
        return new RichLayout(placed, widths, widths.Count == 0 ? 0 : widths.Max(), widths.Count * lh, lh);
    }

    /// <summary>Splits text into pieces that each begin with their leading spaces; Hangul and CJK
    /// syllables may break between any two characters only when a word is too long.</summary>
    private static IEnumerable<string> SplitWords(string text)
    {
        int start = 0;
        for (int i = 1; i < text.Length; i++)
        {
            if (text[i] == ' ' && text[i - 1] != ' ')
            {
                yield return text[start..i];
                start = i;
            }
        }
        if (start < text.Length) yield return text[start..];
    }

    /// <summary>Fills {0}, {1}, {2} like string.Format but never throws on a malformed text.</summary>
    public static string Format(string format, params object?[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            var s = format;
            for (int i = 0; i < args.Length; i++) s = s.Replace("{" + i + "}", args[i]?.ToString() ?? "");
            return s;
        }
    }
}
