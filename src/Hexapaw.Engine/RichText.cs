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

public sealed record RichLayout(IReadOnlyList<PlacedRun> Runs, IReadOnlyList<float> LineWidths, float Width, float Height, float LineHeight)
{
    /// <summary>The font size the runs are laid out at.</summary>
    public float FontSize { get; init; }

    /// <summary>A word wider than the line had to be broken between characters.</summary>
    public bool BrokeWord { get; init; }

    /// <summary>Text that did not fit the box was cut and ends in an ellipsis.</summary>
    public bool Clipped { get; init; }
}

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

    /// <summary>Text without markup: one run, with only line breaks taken apart.</summary>
    public static List<RichRun> PlainRuns(string text)
    {
        var runs = new List<RichRun>();
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) runs.Add(RichRun.Break);
            if (lines[i].Length > 0) runs.Add(RichRun.TextRun(lines[i], null));
        }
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

    /// <summary>Lays runs out in lines, wrapping at spaces when a line would pass <paramref name="wrapWidth"/>
    /// (0: no wrapping). A word may span several coloured runs and icons and is kept whole; only a word
    /// wider than the line is broken between characters.</summary>
    public static RichLayout Layout(IReadOnlyList<RichRun> runs, float fontSize, float wrapWidth, ITextMeasurer measure, float lineSpacing = 1.2f)
    {
        var placed = new List<PlacedRun>();
        var widths = new List<float>();
        float x = 0;
        int line = 0;
        float spriteW = fontSize * 1.1f;
        var word = new List<(RichRun run, float w)>();
        float wordW = 0;
        bool brokeWord = false;

        void NewLine()
        {
            widths.Add(x);
            x = 0;
            line++;
        }

        float Width(RichRun r) => r.Kind == RichRunKind.Sprite ? spriteW : measure.MeasureWidth(r.Text, fontSize);

        void PlaceWord()
        {
            if (word.Count == 0) return;
            if (wrapWidth > 0 && x > 0 && x + wordW > wrapWidth)
            {
                NewLine();
                var (first, _) = word[0];
                if (first.Kind == RichRunKind.Text)
                {
                    var trimmed = first.Text.TrimStart();
                    word[0] = (first with { Text = trimmed }, measure.MeasureWidth(trimmed, fontSize));
                }
            }
            foreach (var (run, w0) in word)
            {
                var r = run;
                float w = w0;
                // A piece wider than the whole line is broken by characters.
                while (wrapWidth > 0 && r.Kind == RichRunKind.Text && x + w > wrapWidth && r.Text.Length > 1)
                {
                    int fit = 0;
                    while (fit < r.Text.Length && x + measure.MeasureWidth(r.Text[..(fit + 1)], fontSize) <= wrapWidth) fit++;
                    if (fit == 0)
                    {
                        if (x > 0) { NewLine(); continue; }
                        fit = 1;
                    }
                    brokeWord = true;
                    var head = r.Text[..fit];
                    float hw = measure.MeasureWidth(head, fontSize);
                    placed.Add(new PlacedRun(r with { Text = head }, x, line, hw));
                    x += hw;
                    NewLine();
                    r = r with { Text = r.Text[fit..] };
                    w = measure.MeasureWidth(r.Text, fontSize);
                }
                if (r.Kind == RichRunKind.Text && r.Text.Length == 0) continue;
                placed.Add(new PlacedRun(r, x, line, w));
                x += w;
            }
            word.Clear();
            wordW = 0;
        }

        void Add(RichRun r)
        {
            float w = Width(r);
            word.Add((r, w));
            wordW += w;
        }

        foreach (var run in runs)
        {
            switch (run.Kind)
            {
                case RichRunKind.LineBreak:
                    PlaceWord();
                    NewLine();
                    break;
                case RichRunKind.Sprite:
                    Add(run);
                    break;
                case RichRunKind.Text:
                    foreach (var piece in SplitWords(run.Text))
                    {
                        if (piece.Length > 0 && piece[0] == ' ') PlaceWord();
                        Add(run with { Text = piece });
                    }
                    break;
            }
        }
        PlaceWord();
        widths.Add(x);
        float lh = fontSize * lineSpacing;
        return new RichLayout(placed, widths, widths.Count == 0 ? 0 : widths.Max(), widths.Count * lh, lh)
        {
            FontSize = fontSize,
            BrokeWord = brokeWord,
        };
    }

    /// <summary>The smallest share of its font size that a label shrinks to.</summary>
    public const float MinShrink = 0.5f;

    public const string Ellipsis = "\u2026";

    /// <summary>Lays out a label's text so that it stays inside the label's box. A label with a width never
    /// passes it: a wrapping label breaks a word wider than the line between characters, and a line that may
    /// not wrap is cut with an ellipsis. A label that shrinks (<see cref="Label.AutoSize"/>) takes the largest
    /// size down to half that fits its box with every word whole, else the largest that fits with a long word
    /// broken; what still does not fit its height at half size is cut after the last whole line, with an
    /// ellipsis.</summary>
    public static RichLayout Fit(Label label, ITextMeasurer measure) =>
        Fit(label.Runs, label.FontSize, label.Width, label.Height, label.Wrap, label.AutoSize, measure, label.LineSpacing);

    public static RichLayout Fit(IReadOnlyList<RichRun> runs, float fontSize, float width, float height, bool wrap, bool autoSize,
        ITextMeasurer measure, float lineSpacing = 1.2f)
    {
        float wrapWidth = wrap && width > 0 ? width : 0;
        var layout = Layout(runs, fontSize, wrapWidth, measure, lineSpacing);
        if (autoSize)
        {
            bool Fits(RichLayout r) => (width <= 0 || r.Width <= width + 0.01f) && (height <= 0 || r.Height <= height + 0.01f);
            RichLayout? loose = Fits(layout) ? layout : null;
            // The steps are counted, not summed, so that the last one is exactly half.
            for (int step = 1; (!Fits(layout) || layout.BrokeWord) && step <= 10; step++)
            {
                layout = Layout(runs, fontSize * (1 - step * 0.05f), wrapWidth, measure, lineSpacing);
                if (loose == null && Fits(layout)) loose = layout;
            }
            if (!Fits(layout) || layout.BrokeWord) layout = loose ?? layout;
        }
        return Clip(layout, width, autoSize ? height : 0, measure);
    }

    /// <summary>Cuts what passes the box: lines wider than <paramref name="width"/>, and lines below
    /// <paramref name="height"/> (0: no limit); a cut line ends in an ellipsis.</summary>
    private static RichLayout Clip(RichLayout layout, float width, float height, ITextMeasurer measure)
    {
        int lines = layout.LineWidths.Count;
        int keep = lines;
        if (height > 0 && layout.Height > height + 0.01f) keep = Math.Max(1, (int)((height + 0.01f) / layout.LineHeight));
        bool tooWide = false;
        for (int i = 0; i < keep; i++) tooWide |= width > 0 && layout.LineWidths[i] > width + 0.01f;
        if (keep == lines && !tooWide) return layout;

        float size = layout.FontSize;
        float ellipsisW = measure.MeasureWidth(Ellipsis, size);
        var placed = new List<PlacedRun>();
        var widths = new List<float>();
        for (int line = 0; line < keep; line++)
        {
            bool cut = (width > 0 && layout.LineWidths[line] > width + 0.01f) || (line == keep - 1 && keep < lines);
            float room = width > 0 ? width - (cut ? ellipsisW : 0) : float.MaxValue;
            float x = 0;
            Rgba8? lastColour = null;
            foreach (var p in layout.Runs)
            {
                if (p.Line != line) continue;
                if (!cut || p.X + p.Width <= room + 0.01f)
                {
                    placed.Add(p);
                    x = p.X + p.Width;
                    lastColour = p.Run.Color;
                    continue;
                }
                // The first piece that passes the room: keep what fits of a text, drop an icon.
                if (p.Run.Kind == RichRunKind.Text)
                {
                    int fit = 0;
                    while (fit < p.Run.Text.Length && p.X + measure.MeasureWidth(p.Run.Text[..(fit + 1)], size) <= room) fit++;
                    var head = p.Run.Text[..fit].TrimEnd();
                    if (head.Length > 0)
                    {
                        float hw = measure.MeasureWidth(head, size);
                        placed.Add(new PlacedRun(p.Run with { Text = head }, p.X, line, hw));
                        x = p.X + hw;
                        lastColour = p.Run.Color;
                    }
                }
                break;
            }
            if (cut)
            {
                placed.Add(new PlacedRun(RichRun.TextRun(Ellipsis, lastColour), x, line, ellipsisW));
                x += ellipsisW;
            }
            widths.Add(x);
        }
        return new RichLayout(placed, widths, widths.Count == 0 ? 0 : widths.Max(), widths.Count * layout.LineHeight, layout.LineHeight)
        {
            FontSize = size,
            BrokeWord = layout.BrokeWord,
            Clipped = true,
        };
    }

    /// <summary>Splits text into pieces that each begin with their leading spaces.</summary>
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

    /// <summary>Fills {0}, {1}, {2} like string.Format, but never throws and never builds a huge text: a
    /// text whose placeholders are malformed or ask for more than a label can hold ({0:D999999999},
    /// {0,100000}) is shown as written, with only its plain {0}, {1}, {2} filled.</summary>
    public static string Format(string format, params object?[] args)
    {
        format = ChooseForms(format, args);
        if (CheckFormat(format, args.Length) == null)
        {
            try
            {
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                // An argument's own formatting refused the format string: fall through to the raw text.
            }
        }
        var s = format;
        for (int i = 0; i < args.Length; i++) s = s.Replace("{" + i + "}", args[i]?.ToString() ?? "");
        return s;
    }

    /// <summary>Writes the word forms that depend on a value. {i?one|many} becomes "one" when value i is the
    /// number 1 (a number inside colour tags counts) and "many" for any other value, so that "{0} {0?cell|cells}"
    /// reads "1 cell" and "3 cells". {i~closed|open} picks a Korean particle by how value i ends: "closed"
    /// after a final consonant (책, 1 read 일), "open" after a vowel (사과, 2 read 이), so that "{0}{0~이|가}"
    /// reads "늑대가" and "공작이". A choice naming a value that is not given is left as written.</summary>
    public static string ChooseForms(string format, object?[] args)
    {
        if (format.IndexOf('?') < 0 && format.IndexOf('~') < 0) return format;
        System.Text.StringBuilder? sb = null;
        int copied = 0, i = 0;
        while ((i = format.IndexOf('{', i)) >= 0)
        {
            int q = i + 1;
            while (q < format.Length && char.IsAsciiDigit(format[q]) && q - i <= 2) q++;
            bool mark = q < format.Length && (format[q] == '?' || format[q] == '~') && q > i + 1;
            int end = mark ? format.IndexOf('}', q) : -1;
            int bar = end > 0 ? format.IndexOf('|', q, end - q) : -1;
            if (bar < 0 || format.IndexOf('{', q, end - q) >= 0) { i++; continue; }
            int index = int.Parse(format.AsSpan(i + 1, q - i - 1), System.Globalization.CultureInfo.InvariantCulture);
            if (index >= args.Length) { i = end + 1; continue; }
            sb ??= new System.Text.StringBuilder(format.Length);
            sb.Append(format, copied, i - copied);
            string plain = Plain(args[index]);
            bool first = format[q] == '?' ? plain.Trim() == "1" : EndsClosed(plain);
            sb.Append(first ? format.AsSpan(q + 1, bar - q - 1) : format.AsSpan(bar + 1, end - bar - 1));
            copied = i = end + 1;
        }
        if (sb == null) return format;
        sb.Append(format, copied, format.Length - copied);
        return sb.ToString();
    }

    /// <summary>A value as text without its colour or icon tags.</summary>
    private static string Plain(object? value)
    {
        string s = value switch
        {
            null => "",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        if (s.IndexOf('<') < 0) return s;
        var plain = new System.Text.StringBuilder(s.Length);
        bool inTag = false;
        foreach (char c in s)
        {
            if (c == '<') inTag = true;
            else if (c == '>') inTag = false;
            else if (!inTag) plain.Append(c);
        }
        return plain.ToString();
    }

    /// <summary>Whether a text, read in Korean, ends in a final consonant: a Hangul syllable with one, or a
    /// number whose last digit is read with one (0 영, 1 일, 3 삼, 6 육, 7 칠, 8 팔). Closing brackets and
    /// marks are looked through.</summary>
    private static bool EndsClosed(string text)
    {
        for (int k = text.Length - 1; k >= 0; k--)
        {
            char c = text[k];
            if (c is ' ' or ')' or ']' or '.' or '!' or '?') continue;
            if (c >= '\uAC00' && c <= '\uD7A3') return (c - 0xAC00) % 28 != 0;
            if (char.IsAsciiDigit(c)) return c is '0' or '1' or '3' or '6' or '7' or '8';
            return false;
        }
        return false;
    }

    /// <summary>The most a placeholder may pad (",N") and the longest format string (":…") it may carry.</summary>
    public const int MaxAlignment = 100, MaxFormatLength = 24, MaxPrecision = 99;

    /// <summary>Why <paramref name="format"/> cannot be filled safely with <paramref name="argCount"/>
    /// arguments (the first bad placeholder and what is wrong), or null when it can.</summary>
    public static string? CheckFormat(string format, int argCount)
    {
        format = ChooseForms(format, new object?[argCount]);
        int i = 0;
        while (i < format.Length)
        {
            char c = format[i];
            if (c == '}')
            {
                if (i + 1 < format.Length && format[i + 1] == '}') { i += 2; continue; }
                return "a '}' without its '{'";
            }
            if (c != '{') { i++; continue; }
            if (i + 1 < format.Length && format[i + 1] == '{') { i += 2; continue; }
            int start = i;
            int end = format.IndexOf('}', i + 1);
            if (end < 0) return $"the placeholder at {Excerpt(format, start, format.Length)} is not closed";
            var item = format.AsSpan(i + 1, end - i - 1);
            string shown = Excerpt(format, start, end + 1);
            int colon = item.IndexOf(':');
            var head = colon >= 0 ? item[..colon] : item;
            var formatString = colon >= 0 ? item[(colon + 1)..] : ReadOnlySpan<char>.Empty;
            if (formatString.IndexOf('{') >= 0) return $"the placeholder {shown} holds a '{{'";
            int comma = head.IndexOf(',');
            var indexText = (comma >= 0 ? head[..comma] : head).Trim();
            if (indexText.Length == 0 || indexText.Length > 2 || !int.TryParse(indexText, System.Globalization.NumberStyles.None, null, out int index))
                return $"the placeholder {shown} has no number";
            if (index >= argCount) return $"the placeholder {shown} asks for value {index} of {argCount}";
            if (comma >= 0)
            {
                var align = head[(comma + 1)..].Trim();
                if (!int.TryParse(align, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int width)
                    || Math.Abs((long)width) > MaxAlignment)
                    return $"the placeholder {shown} pads to more than {MaxAlignment} characters";
            }
            if (formatString.Length > MaxFormatLength) return $"the placeholder {shown} has a format longer than {MaxFormatLength} characters";
            // A standard format is a letter and a precision, and the precision is how many digits are written.
            if (formatString.Length > 1 && char.IsAsciiLetter(formatString[0]) && IsDigits(formatString[1..])
                && (formatString.Length > 3 || int.Parse(formatString[1..], System.Globalization.CultureInfo.InvariantCulture) > MaxPrecision))
                return $"the placeholder {shown} asks for more than {MaxPrecision} digits";
            i = end + 1;
        }
        return null;
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static string Excerpt(string text, int from, int to) =>
        to - from <= 24 ? text[from..to] : string.Concat(text.AsSpan(from, 20), "…");
}
