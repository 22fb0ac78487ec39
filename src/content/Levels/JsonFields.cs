using System.Numerics;
using System.Text.Json;

namespace Kraken.Content.Levels;

/// <summary>
/// Reads typed values out of a parsed JSON document and writes down every problem with the file name
/// and the field path, instead of stopping at the first one. Readers return null for a value they
/// could not use; the caller builds nothing from a file that has problems.
/// </summary>
internal sealed class JsonFields
{
    public const string RootPath = "(root)";

    private readonly string _file;
    private readonly List<LevelProblem> _problems;

    public JsonFields(string file, List<LevelProblem> problems)
    {
        _file = file;
        _problems = problems;
    }

    public int ProblemCount => _problems.Count;

    public void Report(string path, string message) =>
        _problems.Add(new LevelProblem(_file, path.Length == 0 ? RootPath : path, message));

    public static string Child(string path, string name) => path.Length == 0 ? name : path + "." + name;

    public static string Item(string path, int index) => $"{(path.Length == 0 ? RootPath : path)}[{index}]";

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

    public string? Text(JsonElement e, string path)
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
        return s;
    }

    public bool? Bool(JsonElement e, string path)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return e.GetBoolean();
        WrongType(e, path, "true or false");
        return null;
    }

    public float? Number(JsonElement e, string path, NumberRule rule = NumberRule.Any)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            WrongType(e, path, "a number");
            return null;
        }
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            Report(path, $"{e.GetRawText()} is too large");
            return null;
        }
        var value = (float)d;
        var problem = rule switch
        {
            NumberRule.Positive when !(value > 0f) => "must be greater than 0",
            NumberRule.NonNegative when value < 0f => "must be 0 or more",
            _ => null,
        };
        if (problem != null)
        {
            Report(path, $"{problem}, got {e.GetRawText()}");
            return null;
        }
        return value;
    }

    public int? Integer(JsonElement e, string path, int min)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            WrongType(e, path, "a whole number");
            return null;
        }
        if (!e.TryGetInt32(out var value))
        {
            var whole = e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d;
            Report(path, whole ? $"{e.GetRawText()} is too large" : $"must be a whole number, got {e.GetRawText()}");
            return null;
        }
        if (value < min)
        {
            Report(path, $"must be {min} or more, got {value}");
            return null;
        }
        return value;
    }

    /// <summary>An [x, y, z] list of numbers.</summary>
    public Vector3? Vector3(JsonElement e, string path)
    {
        var c = Components(e, path, 3, "[x, y, z]");
        return c == null ? null : new Vector3(c[0], c[1], c[2]);
    }

    /// <summary>An [a, b] list of numbers.</summary>
    public Vector2? Vector2(JsonElement e, string path, string shape)
    {
        var c = Components(e, path, 2, shape);
        return c == null ? null : new Vector2(c[0], c[1]);
    }

    /// <summary>
    /// A list whose items are read by <paramref name="item"/>. Null if <paramref name="e"/> is not a
    /// list, is shorter than <paramref name="minCount"/>, or any item failed.
    /// </summary>
    public List<T>? List<T>(JsonElement e, string path, int minCount, Func<JsonElement, string, T?> item, string? tooFew = null)
        where T : class =>
        ListCore(e, path, minCount, (el, p) => item(el, p) is { } v ? (true, v) : (false, default!), tooFew);

    /// <summary><see cref="List{T}"/> for value items.</summary>
    public List<T>? Values<T>(JsonElement e, string path, int minCount, Func<JsonElement, string, T?> item, string? tooFew = null)
        where T : struct =>
        ListCore(e, path, minCount, (el, p) => item(el, p) is { } v ? (true, v) : (false, default), tooFew);

    /// <summary>A list of [x, y, z] positions.</summary>
    public List<Vector3>? Positions(JsonElement e, string path, int minCount, string? tooFew = null) =>
        Values(e, path, minCount, Vector3, tooFew);

    private List<T>? ListCore<T>(JsonElement e, string path, int minCount, Func<JsonElement, string, (bool Ok, T Value)> item,
        string? tooFew)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            WrongType(e, path, "a list");
            return null;
        }
        var result = new List<T>();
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
        Report(path, $"unknown {what} '{name}' (known: {string.Join(", ", ChoiceNames<TEnum>())})");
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

    private float[]? Components(JsonElement e, string path, int count, string shape)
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
            if (Number(element, Item(path, i)) is { } v)
                values[i] = v;
            else
                ok = false;
            i++;
        }
        return ok ? values : null;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}

internal enum NumberRule
{
    Any,
    Positive,
    NonNegative,
}

/// <summary>
/// The fields of one JSON object. Each field is asked for by name; <see cref="End"/> then reports the
/// ones nobody asked for, since a misspelt optional field would otherwise be silently ignored.
/// </summary>
internal sealed class ObjectFields
{
    private readonly JsonFields _json;
    private readonly JsonElement _element;
    private readonly List<string> _asked = new();

    public ObjectFields(JsonFields json, JsonElement element, string path)
    {
        _json = json;
        _element = element;
        Path = path;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!seen.Add(property.Name))
                json.Report(JsonFields.Child(path, property.Name), "appears more than once");
        }
    }

    public string Path { get; }

    public JsonFields Json => _json;

    public string PathOf(string name) => JsonFields.Child(Path, name);

    public bool Has(string name)
    {
        Ask(name);
        return _element.TryGetProperty(name, out _);
    }

    /// <summary>The field's value, or null after reporting it missing.</summary>
    public JsonElement? Required(string name)
    {
        Ask(name);
        if (_element.TryGetProperty(name, out var value))
            return value;
        _json.Report(PathOf(name), "is missing");
        return null;
    }

    public JsonElement? Optional(string name)
    {
        Ask(name);
        return _element.TryGetProperty(name, out var value) ? value : null;
    }

    public T? Required<T>(string name, Func<JsonElement, string, T?> read)
        where T : class =>
        Required(name) is { } e ? read(e, PathOf(name)) : null;

    public T? RequiredValue<T>(string name, Func<JsonElement, string, T?> read)
        where T : struct =>
        Required(name) is { } e ? read(e, PathOf(name)) : null;

    /// <summary>Reports each field that was never asked for, with the nearest known name when one is close.</summary>
    public void End()
    {
        foreach (var property in _element.EnumerateObject())
        {
            if (_asked.Contains(property.Name))
                continue;
            var hint = Nearest(property.Name);
            _json.Report(PathOf(property.Name),
                hint == null
                    ? $"unknown field (known here: {string.Join(", ", _asked)})"
                    : $"unknown field (did you mean '{hint}'?)");
        }
    }

    private void Ask(string name)
    {
        if (!_asked.Contains(name))
            _asked.Add(name);
    }

    private string? Nearest(string name)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var known in _asked)
        {
            var d = EditDistance(name.ToLowerInvariant(), known.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = known;
            }
        }
        // Close enough to be a typo: at most a third of the name's letters differ.
        return best != null && bestDistance <= Math.Max(1, best.Length / 3) ? best : null;
    }

    private static int EditDistance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
            prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
