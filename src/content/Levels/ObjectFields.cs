using System.Text.Json;

namespace Kraken.Content.Levels;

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
                json.Report(JsonFields.Child(path, JsonFields.Name(property.Name)), "appears more than once");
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

    /// <summary>
    /// Reports each field that was never asked for, with the nearest known name when one is close; the
    /// known names are listed with the first such field of the object only.
    /// </summary>
    public void End()
    {
        var listedKnown = false;
        foreach (var property in _element.EnumerateObject())
        {
            if (_asked.Contains(property.Name))
                continue;
            if (!_json.Listing)
            {
                // Past the listing only the count grows: thousands of unknown fields must not cost a
                // hint search each.
                _json.Report(Path, "");
                continue;
            }
            var hint = Nearest(property.Name);
            string message;
            if (hint != null)
                message = $"unknown field (did you mean '{hint}'?)";
            else if (!listedKnown)
                message = $"unknown field (known here: {string.Join(", ", _asked)})";
            else
                message = "unknown field";
            listedKnown |= hint == null;
            _json.Report(PathOf(JsonFields.Name(property.Name)), message);
        }
    }

    private void Ask(string name)
    {
        if (!_asked.Contains(name))
            _asked.Add(name);
    }

    private string? Nearest(string name)
    {
        // No known name is this long, and the distance costs the product of the lengths.
        if (name.Length > 64)
            return null;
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
