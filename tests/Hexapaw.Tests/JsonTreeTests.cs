/*
 * Compares JsonTree with the platform's JsonDocument over a list of valid, odd and broken texts.
 * Each text is parsed by both under the same options, and each result is flattened by a Dump
 * overload into one string, or reduced to its error message. The two strings must then match
 * exactly, so the platform's reader serves as the expected value and no results are written by
 * hand. A second test pins down lookups and wrong-kind reads directly.
 */
using System.Text;
using System.Text.Json;
using Hexapaw.Engine;

namespace Hexapaw.Tests;

/// <summary>The data files' reader takes and refuses exactly what the platform's JSON reader does, and reads the same values.</summary>
public class JsonTreeTests
{
    /// <summary>
    /// Each text runs under all four option pairs, so it need not be valid in any of them. The
    /// nested arrays of 63, 64 and 65 levels straddle the platform reader's default depth limit of
    /// 64.
    /// </summary>
    public static TheoryData<string> Texts() => new()
    {
        "{}", "[]", " \t\r\n{ \"a\" : [ 1 , -0 , 2.5e-3 , 1E+2 , 10.25 , true , false , null ] } \n",
        "\"plain\"", "0", "-12", "true", "null",
        "{\"a\":1,\"a\":2,\"b\":{\"a\":3}}",
        "{\"t\":\"\\\"\\\\\\/\\b\\f\\n\\r\\t\\u00e9\\u0041\\uD83E\\uDD8A\"}",
        "{\"t\":\"여우 🦊 raw\"}",
        "[1,]", "{\"a\":1,}", "[1,,2]", "[,]", "{,}",
        "// note\n{\"a\": /* inline */ 1 // end\n}", "/* open", "[1] // last", "{\"a\":1}/", "[1 /* x */, 2]",
        "", "   ", "{", "[1", "{\"a\"}", "{\"a\":}", "{a:1}", "{'a':1}", "[1]x", "[1] [2]", "[01]", "[1.]", "[.5]", "[-]", "[+1]",
        "[1e]", "[tru]", "[truex]", "[nul]", "[NaN]", "[\"\\x\"]", "[\"\\u12\"]", "[\"\\u12G4\"]", "[\"\\u+123\"]",
        "[\"a\u0001b\"]", "[\"tab\there\"]", "[\"\\uD800\"]", "[\"\\uDC00x\"]", "[\"\\uD800\\u0041\"]", "[\"\uD800\"]", "[\"x\uDC00\"]",
        "\uFEFF{}", "[1]\u00A0", "[\"a\"\"b\"]", "{\"a\":1 \"b\":2}",
        new string('[', 63) + new string(']', 63), new string('[', 64) + new string(']', 64), new string('[', 65) + new string(']', 65),
        "[2147483647, 2147483648, -2147483648, -2147483649, 1.0, 1e2, 00]",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_reads_as_the_platform_reads_it_with_each_leniency(string text)
    {
        // The two leniencies are tried separately and together, so one can't switch the other on
        // unnoticed: "[1,]" must fail in the two pairs without trailing commas and read as an
        // array in the other two.
        foreach (var (comments, commas) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            string? expected, expectedError = null;
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
                {
                    CommentHandling = comments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
                    AllowTrailingCommas = commas,
                });
                expected = Dump(doc.RootElement);
            }
            catch (JsonException e)
            {
                expected = null;
                // The line number and the wording are both kept, so JsonTree must report the same
                // place and the same message as the platform, not merely fail too.
                expectedError = $"line {e.LineNumber}: {e.Message}";
            }
            catch (ArgumentException e)
            {
                // A raw lone surrogate in the text can't be turned into UTF-8, and the platform
                // reports that as an ArgumentException, not a JsonException. It has no line
                // number, so only the message is compared.
                expected = null;
                expectedError = e.Message;
            }

            string? actual, actualError = null;
            try
            {
                using var tree = JsonTree.Parse(text, new JsonTreeOptions(SkipComments: comments, AllowTrailingCommas: commas));
                actual = Dump(tree.RootElement);
            }
            catch (JsonTextException e)
            {
                actual = null;
                actualError = $"line {e.LineNumber}: {e.Message}";
            }
            catch (ArgumentException e)
            {
                actual = null;
                actualError = e.Message;
            }
            // On each side either the dump or the error is null, so one reader accepting what the
            // other refuses fails on both comparisons.
            Assert.True(expected == actual && expectedError == actualError,
                $"comments {comments}, trailing commas {commas}: expected {expected ?? expectedError}, read {actual ?? actualError}");
        }
    }

    [Fact]
    public void A_member_written_twice_reads_as_its_last_value_and_misreading_a_kind_throws()
    {
        using var tree = JsonTree.Parse("{\"a\":1,\"b\":[],\"a\":\"two\"}");
        var root = tree.RootElement;
        Assert.True(root.TryGetProperty("a", out var a));
        Assert.Equal("two", a.GetString());
        // Names match by exact case.
        Assert.False(root.TryGetProperty("A", out _));
        // Enumeration keeps both members called "a" in written order, though a lookup by name
        // finds only the last.
        Assert.Equal(["a", "b", "a"], root.EnumerateObject().Select(m => m.Name));
        Assert.Throws<KeyNotFoundException>(() => root.GetProperty("c"));
        Assert.Throws<InvalidOperationException>(() => root.GetProperty("b").GetString());
        // The result is never enumerated here, so the exception must come from the call itself and
        // not from a later first step.
        Assert.Throws<InvalidOperationException>(() => root.EnumerateArray());
        // False is for numbers that don't fit; asking a string, as a is here, throws instead.
        Assert.Throws<InvalidOperationException>(() => a.TryGetInt32(out _));
    }

    // Everything a caller can ask of an element, written out so that two readings compare as text.
    private static string Dump(JsonElement e)
    {
        var sb = new StringBuilder();
        // The raw text is included so that numbers of equal value but different spelling still
        // differ. Strings go through ReadText because converting one can throw even after the text
        // has parsed.
        sb.Append(e.ValueKind).Append(" raw=").Append(e.GetRawText()).Append(" str=").Append(e.ValueKind == JsonValueKind.String ? ReadText(e.ToString) : e.ToString());
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var m in e.EnumerateObject()) sb.Append(" {").Append(m.Name).Append(": ").Append(Dump(m.Value)).Append('}');
                // Looking up "a" shows which duplicate wins: {"a":1,"a":2} lists both members and
                // then ends with a=2.
                if (e.TryGetProperty("a", out var a)) sb.Append(" a=").Append(a.GetRawText());
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) sb.Append(" [").Append(Dump(item)).Append(']');
                break;
            case JsonValueKind.String:
                sb.Append(" text=").Append(ReadText(e.GetString));
                break;
            case JsonValueKind.Number:
                // A number that isn't a plain 32-bit integer, such as 10.25, is written as "no",
                // so both readers must also agree on what they decline.
                sb.Append(" int=").Append(e.TryGetInt32(out int i) ? i.ToString() : "no");
                break;
            case JsonValueKind.True or JsonValueKind.False:
                sb.Append(" bool=").Append(e.GetBoolean());
                break;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Twin of the overload above for JsonTree's elements. Labels, order and the probe for "a" must
    /// stay identical in both, and JsonKind's names must match JsonValueKind's because they are
    /// printed; a change to one overload alone makes equal readings compare as different.
    /// </summary>
    private static string Dump(JsonItem e)
    {
        var sb = new StringBuilder();
        sb.Append(e.ValueKind).Append(" raw=").Append(e.GetRawText()).Append(" str=").Append(e.ValueKind == JsonKind.String ? ReadText(e.ToString) : e.ToString());
        switch (e.ValueKind)
        {
            case JsonKind.Object:
                foreach (var m in e.EnumerateObject()) sb.Append(" {").Append(m.Name).Append(": ").Append(Dump(m.Value)).Append('}');
                if (e.TryGetProperty("a", out var a)) sb.Append(" a=").Append(a.GetRawText());
                break;
            case JsonKind.Array:
                foreach (var item in e.EnumerateArray()) sb.Append(" [").Append(Dump(item)).Append(']');
                break;
            case JsonKind.String:
                sb.Append(" text=").Append(ReadText(e.GetString));
                break;
            case JsonKind.Number:
                sb.Append(" int=").Append(e.TryGetInt32(out int i) ? i.ToString() : "no");
                break;
            case JsonKind.True or JsonKind.False:
                sb.Append(" bool=").Append(e.GetBoolean());
                break;
        }
        return sb.ToString();
    }

    private static string ReadText(Func<string?> read)
    {
        try
        {
            return read() ?? "(null)";
        }
        catch (InvalidOperationException)
        {
            return "(unreadable)";
        }
    }
}
