using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Kraken.Content.Levels;

/// <summary>
/// Reads typed values out of a parsed JSON document and writes down every problem with the file name
/// and the field path, instead of stopping at the first one. Readers return null for a value they
/// could not use; the caller builds nothing from a file that has problems. Only the first
/// <see cref="LevelLimits.MaxProblemsPerFile"/> problems are listed; <see cref="Finish"/> counts the rest.
/// </summary>
internal sealed class JsonFields
{
    public const string RootPath = "(root)";

    public const string FilePath = "(file)";

    /// <summary>Characters of the file's own text (names, values) shown in a problem.</summary>
    private const int ShownLength = 40;

    private readonly string _file;
    private readonly List<LevelProblem> _problems;
    private int _listed;
    private int _omitted;

    public JsonFields(string file, List<LevelProblem> problems)
    {
        _file = file;
        _problems = problems;
    }

    /// <summary>Problems found in this file so far, listed or not.</summary>
    public int ProblemCount => _listed + _omitted;

    /// <summary>False once the listing is full: callers may skip building a message nobody will see.</summary>
    public bool Listing => _listed < LevelLimits.MaxProblemsPerFile;

    public void Report(string path, string message)
    {
        if (!Listing)
        {
            _omitted++;
            return;
        }
        _listed++;
        _problems.Add(new LevelProblem(_file, path.Length == 0 ? RootPath : path, message));
    }

    /// <summary>Adds the line that counts the problems not listed, if any.</summary>
    public void Finish()
    {
        if (_omitted > 0)
        {
            _problems.Add(new LevelProblem(_file, FilePath,
                $"{_omitted} more problems not listed (only the first {LevelLimits.MaxProblemsPerFile} of a file are)")
            {
                Omitted = _omitted,
            });
        }
    }

    public static string Child(string path, string name) => path.Length == 0 ? name : path + "." + name;

    public static string Item(string path, int index) => $"{(path.Length == 0 ? RootPath : path)}[{index}]";

    /// <summary>
    /// Text from the file as a problem shows it: cut to a few dozen characters, and control and
    /// formatting characters (escape sequences, bidirectional overrides) written as \uXXXX so a
    /// hostile file cannot drive the terminal that prints the problem.
    /// </summary>
    public static string Shown(string text, int length = ShownLength)
    {
        var b = new StringBuilder(Math.Min(text.Length, length) + 8);
        for (var i = 0; i < text.Length; i++)
        {
            if (i >= length)
            {
                b.Append('…');
                break;
            }
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                b.Append(c).Append(text[++i]);
            else if (char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else
                b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>
    /// A field name from the file for a path: as it is when it looks like one, else quoted (and
    /// <see cref="Shown(string, int)"/>), so a blank or strange name still reads as a name.
    /// </summary>
    public static string Name(string name)
    {
        var plain = name.Length is > 0 and <= ShownLength;
        foreach (var c in name)
            plain &= char.IsAsciiLetterOrDigit(c) || c == '_';
        return plain ? name : "\"" + Shown(name.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)) + "\"";
    }

    /// <summary>A number for a message, the same whatever the machine's culture.</summary>
    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens an object; null (and a problem) if <paramref name="e"/> is something else.</summary>
    public ObjectFields? Object(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            WrongType(e, path, "an object");
            return null;
        }
        return new ObjectFields(this, e, path);
    }

    public string? Text(JsonElement e, string path, int maxLength = int.MaxValue)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            WrongType(e, path, "text");
            return null;
        }
        var s = e.GetString()!;
        if (s.Trim().Length == 0)
        {
            Report(path, "must not be empty");
            return null;
        }
        if (s.Length > maxLength)
        {
            Report(path, $"is {s.Length} characters long, over the limit of {maxLength}");
            return null;
        }
        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                Report(path, "must not hold control characters");
                return null;
            }
        }
        return s;
    }

    public bool? Bool(JsonElement e, string path)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return e.GetBoolean();
        WrongType(e, path, "true or false");
        return null;
    }

    /// <summary>A number within <paramref name="range"/>; anything past the float range (or infinite) is out of it.</summary>
    public float? Number(JsonElement e, string path, NumberRange range)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            WrongType(e, path, "a number");
            return null;
        }
        // Compared as the float the game will use, so a bound written in the file (0.1) is within the bound (0.1f).
        var value = e.TryGetDouble(out var d) ? (float)d : float.NaN;
        if (!range.Contains(value))
        {
            Report(path, $"{range.Rule}, got {Raw(e)}");
            return null;
        }
        return value;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; 1e3 counts as whole.</summary>
    public int? Integer(JsonElement e, string path, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            WrongType(e, path, "a whole number");
            return null;
        }
        if (e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) != d)
        {
            Report(path, $"must be a whole number, got {Raw(e)}");
            return null;
        }
        if (!(d >= min && d <= max))
        {
            Report(path, $"must be from {min} to {max}, got {Raw(e)}");
            return null;
        }
        return (int)d;
    }

    /// <summary>An [x, y, z] list of numbers, each within <paramref name="range"/>.</summary>
    public Vector3? Vector3(JsonElement e, string path, NumberRange range)
    {
        var c = Components(e, path, 3, "[x, y, z]", range);
        return c == null ? null : new Vector3(c[0], c[1], c[2]);
    }

    /// <summary>An [x, y, z] position in the level.</summary>
    public Vector3? Position(JsonElement e, string path) => Vector3(e, path, NumberRange.Coordinate);

    /// <summary>An [a, b] list of numbers, each within <paramref name="range"/>.</summary>
    public Vector2? Vector2(JsonElement e, string path, string shape, NumberRange range)
    {
        var c = Components(e, path, 2, shape, range);
        return c == null ? null : new Vector2(c[0], c[1]);
    }

    /// <summary>
    /// A list whose items are read by <paramref name="item"/>. Null if <paramref name="e"/> is not a
    /// list, is shorter than <paramref name="minCount"/> or longer than <paramref name="maxCount"/>
    /// (then no item is read), or any item failed.
    /// </summary>
    public List<T>? List<T>(JsonElement e, string path, int minCount, int maxCount, Func<JsonElement, string, T?> item, string? tooFew = null)
        where T : class =>
        ListCore(e, path, minCount, maxCount, (el, p) => item(el, p) is { } v ? (true, v) : (false, default!), tooFew);

    /// <summary><see cref="List{T}"/> for value items.</summary>
    public List<T>? Values<T>(JsonElement e, string path, int minCount, int maxCount, Func<JsonElement, string, T?> item, string? tooFew = null)
        where T : struct =>
        ListCore(e, path, minCount, maxCount, (el, p) => item(el, p) is { } v ? (true, v) : (false, default), tooFew);

    /// <summary>A list of [x, y, z] positions.</summary>
    public List<Vector3>? Positions(JsonElement e, string path, int minCount, int maxCount) =>
        Values(e, path, minCount, maxCount, Position);

    private List<T>? ListCore<T>(JsonElement e, string path, int minCount, int maxCount, Func<JsonElement, string, (bool Ok, T Value)> item,
        string? tooFew)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            WrongType(e, path, "a list");
            return null;
        }
        var count = e.GetArrayLength();
        if (count > maxCount)
        {
            Report(path, $"has {count} entries, over the limit of {maxCount}");
            return null;
        }
        var result = new List<T>(count);
        var ok = true;
        var index = 0;
        foreach (var element in e.EnumerateArray())
        {
            var (itemOk, value) = item(element, Item(path, index));
            if (itemOk)
                result.Add(value);
            else
                ok = false;
            index++;
        }
        if (index < minCount)
        {
            Report(path, tooFew ?? $"needs at least {minCount} {(minCount == 1 ? "entry" : "entries")}, got {index}");
            return null;
        }
        return ok ? result : null;
    }

    /// <summary>Lower-case name mapped to an enum member; anything else is a reference to nothing.</summary>
    public TEnum? Choice<TEnum>(JsonElement e, string path, string what)
        where TEnum : struct, Enum
    {
        var name = Text(e, path);
        if (name == null)
            return null;
        foreach (var value in Enum.GetValues<TEnum>())
        {
            if (value.ToString().ToLowerInvariant() == name)
                return value;
        }
        Report(path, $"unknown {what} '{Shown(name)}' (known: {string.Join(", ", ChoiceNames<TEnum>())})");
        return null;
    }

    /// <summary>The item of <paramref name="choices"/> whose name is the text, written exactly; anything else is a reference to nothing.</summary>
    public T? Choice<T>(JsonElement e, string path, string what, IReadOnlyList<T> choices, Func<T, string> nameOf)
        where T : class
    {
        var name = Text(e, path);
        if (name == null)
            return null;
        foreach (var choice in choices)
        {
            if (nameOf(choice) == name)
                return choice;
        }
        Report(path, $"unknown {what} '{Shown(name)}' (known: {string.Join(", ", choices.Select(nameOf))})");
        return null;
    }

    public static IEnumerable<string> ChoiceNames<TEnum>()
        where TEnum : struct, Enum
    {
        foreach (var value in Enum.GetValues<TEnum>())
            yield return value.ToString().ToLowerInvariant();
    }

    public void WrongType(JsonElement e, string path, string expected) =>
        Report(path, $"expected {expected}, found {Describe(e)}");

    private float[]? Components(JsonElement e, string path, int count, string shape, NumberRange range)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            var found = e.ValueKind == JsonValueKind.Array ? $"a list of {e.GetArrayLength()}" : Describe(e);
            Report(path, $"expected {shape} ({count} numbers), found {found}");
            return null;
        }
        var values = new float[count];
        var ok = true;
        var i = 0;
        foreach (var element in e.EnumerateArray())
        {
            if (Number(element, Item(path, i), range) is { } v)
                values[i] = v;
            else
                ok = false;
            i++;
        }
        return ok ? values : null;
    }

    /// <summary>A number as written in the file, shortened if it is absurdly long.</summary>
    private static string Raw(JsonElement e) => Shown(e.GetRawText());

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"text \"{Shown(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {Raw(e)}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Reports every text and field name that holds an escaped lone surrogate ("\\uD800"): the JSON
    /// parser lets it through, but it is no character and reading it would fail. Returns false if any.
    /// </summary>
    public bool CheckText(JsonElement e, string path)
    {
        var ok = true;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (!Decodes(e))
                {
                    Report(path, $"holds an escaped lone surrogate, which is not a character: {Shown(e.GetRawText())}");
                    ok = false;
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                    ok &= CheckText(item, Item(path, i++));
                break;
            case JsonValueKind.Object:
                foreach (var property in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        // The name as written, escapes and all, is the only way to point at it.
                        var raw = RawName(property.ToString());
                        Report(Child(path, "\"" + Shown(raw) + "\""), "this field name holds an escaped lone surrogate, which is not a character");
                        ok = false;
                        continue;
                    }
                    ok &= CheckText(property.Value, Child(path, Name(name)));
                }
                break;
        }
        return ok;
    }

    private static bool Decodes(JsonElement e)
    {
        try
        {
            e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // A property's raw text is "name": value; the name runs to the first quote not escaped.
    private static string RawName(string property)
    {
        for (var i = 1; i < property.Length; i++)
        {
            if (property[i] == '\\')
                i++;
            else if (property[i] == '"')
                return property[1..i];
        }
        return property;
    }
}
