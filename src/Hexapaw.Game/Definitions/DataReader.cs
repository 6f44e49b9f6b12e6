/*
 * Turns members of parsed JSON objects into checked C# values. When a value is unfit, a method
 * adds a problem to the list supplied by the caller and returns a fallback, null or an empty
 * sequence, so reading goes on. The returned value alone therefore does not show success; the
 * caller has to look at the problem list afterwards. That list is shared with the caller, which
 * may add its own entries to it.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;

namespace Hexapaw.Game.Definitions;

/// <summary>
/// Reads the fields of a data file's JSON entries and writes down each fault (file, entry, field) instead
/// of stopping at the first, so that one run of the checks names every mistake in the file.
/// </summary>
internal sealed class DataReader(string file, List<CatalogueProblem> problems)
{
    public void Problem(string entry, string field, string message) => problems.Add(new(file, entry, field, message));

    public void OnlyFields(JsonItem o, string entry, params string[] allowed)
    {
        // Holds the names met so far: for a name given twice, the first is checked against the
        // allowed names and the second is reported only as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in o.EnumerateObject())
        {
            if (!seen.Add(m.Name)) Problem(entry, m.Name, "the field is given twice");
            else if (!allowed.Contains(m.Name, StringComparer.Ordinal))
                Problem(entry, m.Name, $"no such field here (names are case-sensitive; expected {string.Join(", ", allowed)})");
        }
    }

    public bool IsObject(JsonItem e, string entry)
    {
        if (e.ValueKind == JsonKind.Object) return true;
        Problem(entry, "(entry)", "expected a JSON object");
        return false;
    }

    /// <summary>
    /// Here min is both the lower bound and the fallback: a missing, mistyped or too small value
    /// comes back as min. An optional field left out gives min with no problem noted.
    /// </summary>
    public int Int(JsonItem o, string entry, string field, int min, bool required = false)
    {
        if (!o.TryGetProperty(field, out var v))
        {
            if (required) Problem(entry, field, "the field is missing");
            return min;
        }
        if (v.ValueKind != JsonKind.Number || !v.TryGetInt32(out int i))
        {
            Problem(entry, field, $"expected a whole number, found {v.ValueKind.ToString().ToLowerInvariant()}");
            return min;
        }
        if (i < min)
        {
            Problem(entry, field, $"must be at least {min}");
            return min;
        }
        return i;
    }

    public bool Bool(JsonItem o, string entry, string field)
    {
        if (!o.TryGetProperty(field, out var v)) return false;
        if (v.ValueKind is JsonKind.True or JsonKind.False) return v.GetBoolean();
        Problem(entry, field, "expected true or false");
        return false;
    }

    /// <summary>
    /// A JSON null counts as a missing field, so an optional field may be null or left out. An
    /// empty string is a fault even when the field is optional.
    /// </summary>
    public string? Text(JsonItem o, string entry, string field, bool required = true)
    {
        if (!o.TryGetProperty(field, out var v) || v.ValueKind == JsonKind.Null)
        {
            if (required) Problem(entry, field, "the field is missing");
            return null;
        }
        if (v.ValueKind != JsonKind.String || string.IsNullOrEmpty(v.GetString()))
        {
            Problem(entry, field, "expected a text");
            return null;
        }
        return v.GetString();
    }

    /// <summary>
    /// As an iterator this does nothing until it is enumerated: a missing or mistyped list is
    /// reported only then, and again on each further enumeration.
    /// </summary>
    public IEnumerable<(JsonItem item, int at)> List(JsonItem o, string entry, string field, bool required)
    {
        if (!o.TryGetProperty(field, out var v))
        {
            if (required) Problem(entry, field, "the field is missing");
            yield break;
        }
        if (v.ValueKind != JsonKind.Array)
        {
            Problem(entry, field, "expected a list");
            yield break;
        }
        int i = 0;
        foreach (var item in v.EnumerateArray()) yield return (item, i++);
    }

    /// <summary>The name of an enumerator, from a string element or (with <paramref name="property"/>) a member of an object.</summary>
    public T? EnumName<T>(JsonItem e, string entry, string field, bool property = false) where T : struct, Enum
    {
        if (property)
        {
            if (!e.TryGetProperty(field, out var v))
            {
                Problem(entry, field, "the field is missing");
                return null;
            }
            // From here on both forms are alike: e is the value itself, whether it was passed in
            // or found under the field.
            e = v;
        }
        string? name = e.ValueKind == JsonKind.String ? e.GetString() : null;
        // Enum.TryParse also takes numeric text, so "3" is turned away by its first character.
        // IsDefined drops a list such as "A, B" when its combined value has no enumerator. Case
        // must match.
        if (name is { Length: > 0 } && !char.IsDigit(name[0]) && name[0] != '-' && Enum.TryParse<T>(name, false, out var value) && Enum.IsDefined(value))
            return value;
        var names = Enum.GetNames<T>();
        // Keeps the message short: 17 names or more are cut to the first six, while 16 are listed
        // in full.
        string shown = names.Length > 16 ? string.Join(", ", names.Take(6)) + ", …" : string.Join(", ", names);
        Problem(entry, field, $"'{(name ?? e.ToString())}' is not one of {shown}");
        return null;
    }

    public GridIndex? Cell(JsonItem o, string entry, string field)
    {
        if (!o.TryGetProperty(field, out var v))
        {
            Problem(entry, field, "the field is missing");
            return null;
        }
        if (v.ValueKind != JsonKind.Object)
        {
            Problem(entry, field, "expected a cell { \"x\": …, \"y\": … }");
            return null;
        }
        // An extra member is reported but does not spoil the cell, which is still returned if x
        // and y are good.
        OnlyFields(v, entry + " " + field, "x", "y");
        if (!WholeNumber(v, "x", out int xi) || !WholeNumber(v, "y", out int yi))
        {
            Problem(entry, field, "expected whole numbers x and y");
            return null;
        }
        return new GridIndex(xi, yi);
    }

    private static bool WholeNumber(JsonItem o, string name, out int value)
    {
        // The out value must be set before the && chain, which can stop before TryGetInt32 assigns
        // it.
        value = 0;
        return o.TryGetProperty(name, out var v) && v.ValueKind == JsonKind.Number && v.TryGetInt32(out value);
    }
}
