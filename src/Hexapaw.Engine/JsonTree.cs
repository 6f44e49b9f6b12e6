using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Hexapaw.Engine;

/// <summary>The kind of a JSON value; the names are those JSON itself uses.</summary>
public enum JsonKind
{
    Undefined,
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>How lenient <see cref="JsonTree.Parse"/> is: by default it takes only strict JSON.</summary>
public readonly record struct JsonTreeOptions(bool SkipComments = false, bool AllowTrailingCommas = false);

/// <summary>A text that is not JSON: the message says where and why.</summary>
public sealed class JsonTextException(string message, long? lineNumber, Exception inner) : Exception(message, inner)
{
    /// <summary>The line (counted from 0) where reading stopped, when known.</summary>
    public long? LineNumber { get; } = lineNumber;
}

/// <summary>A member of a JSON object, in the order it is written.</summary>
public readonly record struct JsonMember(string Name, JsonItem Value);

/// <summary>
/// A JSON document read whole into a small tree. The data and language files are read this way at start: a
/// plain reader of strict JSON is much less code to load than a general serializer. A text the reader cannot
/// take is handed to the platform's JSON library, which decides: its complaint comes back as a <see cref="JsonTextException"/>
/// with the library's own message and line, or (for the odd text it takes and this reader does not) its reading is used.
/// </summary>
public sealed class JsonTree : IDisposable
{
    private const int MaxDepth = 64;

    private JsonTree(JsonItem root) => RootElement = root;

    public JsonItem RootElement { get; }

    public static JsonTree Parse(string text, JsonTreeOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new Reader(text, options);
        var root = reader.Document();
        return new JsonTree(root ?? ParseElsewhere(text, options));
    }

    /// <summary>The platform's reading of a text this reader did not take: its exception, or its tree.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static JsonItem ParseElsewhere(string text, JsonTreeOptions options)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = options.SkipComments ? System.Text.Json.JsonCommentHandling.Skip : System.Text.Json.JsonCommentHandling.Disallow,
                AllowTrailingCommas = options.AllowTrailingCommas,
            });
            return Copy(doc.RootElement);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new JsonTextException(e.Message, e.LineNumber, e);
        }
    }

    private static JsonItem Copy(System.Text.Json.JsonElement e)
    {
        string raw = e.GetRawText();
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                return JsonItem.Object(e.EnumerateObject().Select(m => new JsonMember(m.Name, Copy(m.Value))).ToList(), raw, 0, raw.Length);
            case System.Text.Json.JsonValueKind.Array:
                return JsonItem.Array(e.EnumerateArray().Select(Copy).ToList(), raw, 0, raw.Length);
            case System.Text.Json.JsonValueKind.String:
                try
                {
                    return JsonItem.Text(e.GetString()!, raw, 0, raw.Length);
                }
                catch (InvalidOperationException)
                {
                    return JsonItem.UnreadableText(raw);
                }
            case System.Text.Json.JsonValueKind.Number:
                return JsonItem.Number(raw, 0, raw.Length);
            case System.Text.Json.JsonValueKind.True:
                return JsonItem.True;
            case System.Text.Json.JsonValueKind.False:
                return JsonItem.False;
            default:
                return JsonItem.Null;
        }
    }

    public void Dispose()
    {
    }

    /// <summary>Strict JSON (RFC 8259) with the chosen leniencies; any doubt gives up (null) rather than guess.</summary>
    private struct Reader(string s, JsonTreeOptions options)
    {
        private int at;
        private bool failed;

        public JsonItem? Document()
        {
            Skip();
            var root = Value(0);
            Skip();
            return failed || root == null || at != s.Length ? null : root;
        }

        private JsonItem? Fail()
        {
            failed = true;
            return null;
        }

        private void Skip()
        {
            while (at < s.Length)
            {
                char c = s[at];
                if (c is ' ' or '\t' or '\n' or '\r') at++;
                else if (c == '/' && options.SkipComments && !failed) Comment();
                else return;
            }
        }

        private void Comment()
        {
            if (at + 1 >= s.Length) { failed = true; at = s.Length; return; }
            if (s[at + 1] == '/')
            {
                int end = at + 2;
                while (end < s.Length && s[end] is not ('\n' or '\r'))
                {
                    // Other line ends, and text that is no text, are left to the platform's reader.
                    if (s[end] is '\u2028' or '\u2029') { failed = true; at = s.Length; return; }
                    end++;
                }
                if (!WholeText(at + 2, end))
                {
                    failed = true;
                    at = s.Length;
                    return;
                }
                at = end;
            }
            else if (s[at + 1] == '*')
            {
                int end = s.IndexOf("*/", at + 2, StringComparison.Ordinal);
                if (end < 0 || !WholeText(at + 2, end)) { failed = true; at = s.Length; return; }
                at = end + 2;
            }
            else
            {
                failed = true;
                at = s.Length;
            }
        }

        /// <summary>Whether a stretch holds no half of a character pair.</summary>
        private readonly bool WholeText(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                if (!char.IsSurrogate(s[i])) continue;
                if (!char.IsHighSurrogate(s[i]) || i + 1 >= to || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            return true;
        }

        private JsonItem? Value(int depth)
        {
            if (failed || at >= s.Length) return Fail();
            switch (s[at])
            {
                case '{': return Object(depth + 1);
                case '[': return Array(depth + 1);
                case '"':
                    int start = at;
                    var text = String();
                    return text == null ? Fail() : JsonItem.Text(text, s, start, at);
                case 't': return Word("true", JsonItem.True);
                case 'f': return Word("false", JsonItem.False);
                case 'n': return Word("null", JsonItem.Null);
                default: return Number();
            }
        }

        private JsonItem? Word(string word, JsonItem node)
        {
            if (string.CompareOrdinal(s, at, word, 0, word.Length) != 0) return Fail();
            at += word.Length;
            if (at < s.Length && char.IsAsciiLetterOrDigit(s[at])) return Fail();
            return node;
        }

        private JsonItem? Number()
        {
            int start = at;
            if (Peek('-')) at++;
            if (Peek('0')) at++;
            else if (!Digits()) return Fail();
            if (Peek('.'))
            {
                at++;
                if (!Digits()) return Fail();
            }
            if (Peek('e') || Peek('E'))
            {
                at++;
                if (Peek('+') || Peek('-')) at++;
                if (!Digits()) return Fail();
            }
            // A number runs into the next token only through whitespace, a comma, a bracket or a comment.
            if (at < s.Length && s[at] is not (' ' or '\t' or '\n' or '\r' or ',' or ']' or '}' or '/')) return Fail();
            return JsonItem.Number(s, start, at);
        }

        private bool Peek(char c) => at < s.Length && s[at] == c;

        private bool Digits()
        {
            int start = at;
            while (at < s.Length && char.IsAsciiDigit(s[at])) at++;
            return at > start;
        }

        private string? String()
        {
            at++; // the opening quote
            StringBuilder? sb = null;
            int run = at;
            while (at < s.Length)
            {
                char c = s[at];
                if (c == '"')
                {
                    string result = sb == null ? s[run..at] : sb.Append(s, run, at - run).ToString();
                    at++;
                    return result;
                }
                if (c < ' ') return null;
                if (char.IsSurrogate(c))
                {
                    // A character outside the first plane is a pair; half of one is left to the platform's reader.
                    if (!char.IsHighSurrogate(c) || at + 1 >= s.Length || !char.IsLowSurrogate(s[at + 1])) return null;
                    at += 2;
                    continue;
                }
                if (c != '\\')
                {
                    at++;
                    continue;
                }
                sb ??= new StringBuilder();
                sb.Append(s, run, at - run);
                if (at + 1 >= s.Length) return null;
                char e = s[at + 1];
                at += 2;
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (Hex(at) is not char u) return null;
                        at += 4;
                        if (char.IsSurrogate(u))
                        {
                            // A pair written as two escapes; half of one is left to the platform's reader.
                            if (!char.IsHighSurrogate(u) || at + 6 > s.Length || s[at] != '\\' || s[at + 1] != 'u'
                                || Hex(at + 2) is not char low || !char.IsLowSurrogate(low))
                                return null;
                            sb.Append(u);
                            u = low;
                            at += 6;
                        }
                        sb.Append(u);
                        break;
                    default:
                        return null;
                }
                run = at;
            }
            return null;
        }

        private readonly char? Hex(int from)
        {
            if (from + 4 > s.Length) return null;
            var digits = s.AsSpan(from, 4);
            // Exactly four hex digits: the number parser would also take a sign or spaces.
            foreach (char d in digits)
                if (!char.IsAsciiHexDigit(d)) return null;
            return (char)ushort.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        }

        private JsonItem? Object(int depth)
        {
            if (depth > MaxDepth - 1) return Fail();
            int start = at++;
            var members = new List<JsonMember>();
            Skip();
            bool? closed = Close('}');
            while (closed == false && !failed)
            {
                if (!Peek('"')) return Fail();
                var name = String();
                if (name == null) return Fail();
                Skip();
                if (!Peek(':')) return Fail();
                at++;
                Skip();
                var value = Value(depth);
                if (value == null) return Fail();
                members.Add(new JsonMember(name, value));
                closed = AfterItem('}');
            }
            return closed == true && !failed ? JsonItem.Object(members, s, start, at) : Fail();
        }

        private JsonItem? Array(int depth)
        {
            if (depth > MaxDepth - 1) return Fail();
            int start = at++;
            var items = new List<JsonItem>();
            Skip();
            bool? closed = Close(']');
            while (closed == false && !failed)
            {
                var value = Value(depth);
                if (value == null) return Fail();
                items.Add(value);
                closed = AfterItem(']');
            }
            return closed == true && !failed ? JsonItem.Array(items, s, start, at) : Fail();
        }

        /// <summary>Takes the closing bracket if it comes next: true when it did, false when more is to come.</summary>
        private bool Close(char close)
        {
            if (!Peek(close)) return false;
            at++;
            return true;
        }

        /// <summary>After an item: true once the closing bracket is taken (after a trailing comma too, where
        /// those are allowed), false after a comma with another item to come, null on anything else.</summary>
        private bool? AfterItem(char close)
        {
            Skip();
            if (Close(close)) return true;
            if (!Peek(',')) return null;
            at++;
            Skip();
            return options.AllowTrailingCommas ? Close(close) : false;
        }
    }
}

/// <summary>One value of a <see cref="JsonTree"/>. Reading it as a kind it is not throws, as a misread would.</summary>
public sealed class JsonItem
{
    public static readonly JsonItem True = new(JsonKind.True, "true", 0, 4), False = new(JsonKind.False, "false", 0, 5), Null = new(JsonKind.Null, "null", 0, 4);

    // Where the value is written: its raw text is cut out only when asked for.
    private readonly string source;
    private readonly int start, end;
    private readonly string? text;
    private readonly List<JsonItem>? items;
    private readonly List<JsonMember>? members;
    private readonly bool unreadable;

    private JsonItem(JsonKind kind, string source, int start, int end, string? text = null, List<JsonItem>? items = null, List<JsonMember>? members = null,
        bool unreadable = false)
    {
        ValueKind = kind;
        this.source = source;
        this.start = start;
        this.end = end;
        this.text = text;
        this.items = items;
        this.members = members;
        this.unreadable = unreadable;
    }

    internal static JsonItem Object(List<JsonMember> members, string source, int start, int end) => new(JsonKind.Object, source, start, end, members: members);
    internal static JsonItem Array(List<JsonItem> items, string source, int start, int end) => new(JsonKind.Array, source, start, end, items: items);
    internal static JsonItem Text(string text, string source, int start, int end) => new(JsonKind.String, source, start, end, text);
    internal static JsonItem UnreadableText(string raw) => new(JsonKind.String, raw, 0, raw.Length, unreadable: true);
    internal static JsonItem Number(string source, int start, int end) => new(JsonKind.Number, source, start, end);

    public JsonKind ValueKind { get; }

    /// <summary>The member of that name (case-sensitive); of a name written twice, the last.</summary>
    public bool TryGetProperty(string name, out JsonItem value)
    {
        var list = Expect(JsonKind.Object).members!;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal))
            {
                value = list[i].Value;
                return true;
            }
        }
        value = Null;
        return false;
    }

    public JsonItem GetProperty(string name) =>
        TryGetProperty(name, out var value) ? value : throw new KeyNotFoundException($"no member \"{name}\"");

    public IReadOnlyList<JsonMember> EnumerateObject() => Expect(JsonKind.Object).members!;

    public IReadOnlyList<JsonItem> EnumerateArray() => Expect(JsonKind.Array).items!;

    public int GetArrayLength() => EnumerateArray().Count;

    /// <summary>The text of a string; null for null.</summary>
    public string? GetString()
    {
        if (ValueKind == JsonKind.Null) return null;
        Expect(JsonKind.String);
        if (unreadable) throw new InvalidOperationException("the text holds half of a character pair");
        return text;
    }

    /// <summary>A number written as a whole number in the range of an int (no fraction, no exponent).</summary>
    public bool TryGetInt32(out int value)
    {
        Expect(JsonKind.Number);
        value = 0;
        var digits = source.AsSpan(start, end - start);
        return digits.IndexOfAny('.', 'e', 'E') < 0
               && int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public bool GetBoolean() => ValueKind switch
    {
        JsonKind.True => true,
        JsonKind.False => false,
        _ => throw new InvalidOperationException($"a {ValueKind.ToString().ToLowerInvariant()} is not true or false"),
    };

    /// <summary>The value as it is written in the file.</summary>
    public string GetRawText() => source.Substring(start, end - start);

    /// <summary>The tree is never changed: a copy is the node itself.</summary>
    public JsonItem Clone() => this;

    public override string ToString() => ValueKind switch
    {
        JsonKind.Null => "",
        JsonKind.True => bool.TrueString,
        JsonKind.False => bool.FalseString,
        JsonKind.String => GetString() ?? "",
        _ => GetRawText(),
    };

    private JsonItem Expect(JsonKind kind) =>
        ValueKind == kind ? this : throw new InvalidOperationException($"expected a JSON {kind.ToString().ToLowerInvariant()}, found a {ValueKind.ToString().ToLowerInvariant()}");
}
