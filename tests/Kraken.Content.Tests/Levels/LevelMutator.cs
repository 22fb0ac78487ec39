/*
 * Turns valid level files into damaged inputs at three depths: raw bytes, tokens found by a
 * regular expression in the text, and nodes of a parsed JSON tree. Next picks a source and runs
 * one to three rounds of Mutate, each working on the bytes the round before it returned, and joins
 * the steps into a description. Where a token or tree edit finds nothing to work on or cannot
 * parse its input, it often falls back to FlipBytes. The rounds share one random source, so
 * adding, removing or reordering a draw changes what a seed produces.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kraken.Content.Tests.Levels;

/// <summary>
/// Makes broken copies of good level files, the way a careless edit, a bad disk or a hostile author
/// would: flipped and inserted bytes, cut and deleted stretches, tokens swapped for extreme numbers,
/// lone surrogates and other kinds of value, duplicated and huge lists, unknown fields by the
/// thousand and deep nesting. Everything comes from one seeded random source, so a seed and an input
/// number repeat an input exactly.
/// </summary>
internal sealed partial class LevelMutator
{
    /// <summary>
    /// Only the tree edits parse with these. Skipped comments never enter the tree, so a structural
    /// round drops them. The depth limit stays at the default of 64, so text nested deeper by an
    /// earlier round fails to parse and gets flipped bytes instead.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Nest can wrap a value up to 199 levels deep, past the serializer's default limit of 64, and
    /// ToJsonString would throw without this higher one.
    /// </summary>
    private static readonly JsonSerializerOptions s_write = new() { MaxDepth = 4096 };

    /// <summary>Numbers at, just inside and far outside the ranges a level may use, and ones no float holds.</summary>
    private static readonly string[] s_numbers =
    [
        "1e20", "-1e20", "1e39", "-1e39", "1e308", "1e400", "-1e400", "-0", "0", "0.0", "1e-45", "5e-324", "1e-30",
        "100", "-100", "100.0001", "-100.5", "99.99", "360", "-360", "361", "0.05", "0.049", "10", "10.5", "1000", "1001",
        "50", "51", "0.1", "0.09", "600", "3600", "60", "10000", "2147483647", "2147483648", "-2147483649", "1e3", "2.5",
        "-1", "1", "7", "62", "63", "12345678901234567890123456789", "0.30000000000000004", "1E+20", "NaN", "Infinity",
        "-Infinity", "0x10", "1_000", ".5", "+1",
    ];

    /// <summary>Texts that are hard to read: lone surrogates, control characters, terminal escapes, empty, huge, and real names.</summary>
    private static readonly string[] s_strings =
    [
        "\"\\uD800\"", "\"\\uDC00\"", "\"a\\uD800b\"", "\"\\uD800\\u0041\"", "\"\\uDBFF\"", "\"\"", "\"  \"", "\"\\u0000\"",
        "\"\\u001b[2J\\u001b]0;x\\u0007\"", "\"\\u202Egalleon\"", "\"\\uD83D\\uDC19\"", "\"sloop\"", "\"brig\"", "\"galleon\"",
        "\"barrel\"", "\"crate\"", "\"circle\"", "\"box\"", "\"lagoon\"", "\"midnight\"", "\"Sloop\"", "\"\\\\\"",
        "\"" + new string('x', 5000) + "\"",
    ];

    /// <summary>Whole values of another kind.</summary>
    private static readonly string[] s_values =
    [
        "null", "true", "false", "{}", "[]", "[1, 2, 3]", "[0, 0]", "[[0, 0], [1, 0], [0, 1]]", "\"x\"", "0", "{\"position\": [0, 0, 0]}",
        "[1e20, 1e20, 1e20]", "[-0, -0, -0]", "[100, 100, 100]", "[0, 0, 0]",
    ];

    private static readonly byte[] s_bytes =
    [
        (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'"', (byte)'\\', (byte)'-', (byte)'.',
        (byte)'e', (byte)'0', (byte)'9', (byte)'/', (byte)'*', 0x00, 0x1B, 0x7F, 0x80, 0xC3, 0xED, 0xEF, 0xFF,
    ];

    /// <summary>
    /// A seeded Random is not thread-safe, so one mutator serves one thread at a time.
    /// </summary>
    private readonly Random _random;
    /// <summary>
    /// Must not be empty: Next indexes into it without a check.
    /// </summary>
    private readonly List<Source> _sources;

    /// <summary>
    /// The byte arrays are kept, not copied. A caller must leave them unchanged, because each
    /// source's token offsets are worked out once, here.
    /// </summary>
    public LevelMutator(int seed, IEnumerable<(string Name, byte[] Bytes)> sources)
    {
        _random = new Random(seed);
        _sources = sources.Select(s => new Source(s.Name, s.Bytes)).ToList();
    }

    /// <summary>One mutant: the file it came from, what was done to it, and its bytes.</summary>
    public (string Name, string What, byte[] Bytes) Next()
    {
        var source = _sources[_random.Next(_sources.Count)];
        // Seven times in ten there is one round; otherwise two or three, as the upper bound of
        // Random.Next is exclusive.
        var rounds = _random.Next(10) < 7 ? 1 : _random.Next(2, 4);
        // This is the source's own array, so each mutation has to return a new array. Writing in
        // place would damage every later mutant of the same file.
        var bytes = source.Bytes;
        var what = new List<string>();
        for (var r = 0; r < rounds; r++)
        {
            var (next, step) = Mutate(bytes, source);
            bytes = next;
            what.Add(step);
        }
        return (source.Name, string.Join(" + ", what), bytes);
    }

    /// <summary>
    /// The case bounds are cumulative, so a case's share is the gap to the one before: tokens
    /// become numbers in 24 to 39, 16 in 100, and tree edits get the remaining 47.
    /// </summary>
    private (byte[] Bytes, string What) Mutate(byte[] bytes, Source source)
    {
        // An earlier round may have cut everything away, and insertion is the one byte edit that
        // works on an empty array.
        if (bytes.Length == 0)
            return InsertByte(bytes);
        switch (_random.Next(100))
        {
            case < 10:
                return FlipBytes(bytes);
            case < 15:
                return InsertByte(bytes);
            case < 20:
                return DeleteSpan(bytes);
            case < 24:
                return Truncate(bytes);
            case < 40:
                return ReplaceToken(bytes, source, TokenKind.Number, s_numbers);
            case < 48:
                return ReplaceToken(bytes, source, TokenKind.String, s_strings);
            case < 53:
                return ReplaceToken(bytes, source, TokenKind.Any, s_values);
            default:
                return Structural(bytes);
        }
    }

    private (byte[], string) FlipBytes(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        var n = _random.Next(1, 5);
        // XOR with 1 to 255 always alters the byte it hits, but two hits may land on one byte, so
        // n counts flips and not changed bytes.
        for (var i = 0; i < n; i++)
            copy[_random.Next(copy.Length)] ^= (byte)_random.Next(1, 256);
        return (copy, $"flip {n} bytes");
    }

    private (byte[], string) InsertByte(byte[] bytes)
    {
        // The extra one lets the byte land after the last, and makes position 0 valid for empty
        // input.
        var at = _random.Next(bytes.Length + 1);
        var b = s_bytes[_random.Next(s_bytes.Length)];
        return ([.. bytes.AsSpan(0, at), b, .. bytes.AsSpan(at)], $"insert 0x{b:X2} at {at}");
    }

    private (byte[], string) DeleteSpan(byte[] bytes)
    {
        var at = _random.Next(bytes.Length);
        // Clipped to what is left: at 95 of 100 bytes, a drawn length of 20 becomes 5.
        var length = Math.Min(_random.Next(1, 65), bytes.Length - at);
        return ([.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + length)], $"delete {length} bytes at {at}");
    }

    private (byte[], string) Truncate(byte[] bytes)
    {
        var at = _random.Next(bytes.Length);
        return (bytes[..at], $"cut at {at}");
    }

    /// <summary>
    /// Splices raw text over one or more tokens, so a choice such as NaN gives invalid JSON on
    /// purpose of the list. Offsets count characters of the decoded text, not bytes, and bytes that
    /// are not valid UTF-8 come back as replacement characters.
    /// </summary>
    private (byte[], string) ReplaceToken(byte[] bytes, Source source, TokenKind kind, string[] choices)
    {
        var text = Encoding.UTF8.GetString(bytes);
        // Tokens of the unmutated source when it is unchanged; otherwise found afresh.
        var tokens = ReferenceEquals(bytes, source.Bytes) ? source.Tokens : Tokens(text);
        var candidates = kind == TokenKind.Any ? tokens : tokens.Where(t => t.Kind == kind).ToList();
        if (candidates.Count == 0)
            return FlipBytes(bytes);
        var n = _random.Next(10) < 8 ? 1 : _random.Next(2, 6);
        // Sorted, because the copying below only moves forward through the text. Repeated draws
        // merge, so fewer than n tokens may change.
        var picked = new SortedSet<int>();
        for (var i = 0; i < n; i++)
            picked.Add(_random.Next(candidates.Count));
        var b = new StringBuilder(text.Length + 64);
        var last = 0;
        var what = new List<string>();
        foreach (var index in picked)
        {
            var t = candidates[index];
            var value = choices[_random.Next(choices.Length)];
            // Copies the untouched text between the previous token and this one, then the new
            // value. With a token at 10 of length 3, last becomes 13.
            b.Append(text, last, t.Start - last).Append(value);
            last = t.Start + t.Length;
            what.Add($"{Short(text.Substring(t.Start, t.Length))}@{t.Start} -> {Short(value)}");
        }
        b.Append(text, last, text.Length - last);
        return (Encoding.UTF8.GetBytes(b.ToString()), "replace " + string.Join(", ", what));
    }

    private (byte[], string) Structural(byte[] bytes)
    {
        try
        {
            return StructuralCore(bytes);
        }
        catch (Exception ex) when (ex is InvalidOperationException or JsonException or ArgumentException)
        {
            // Text an earlier round broke (bad syntax, a lone surrogate, a field twice) that the tree cannot hold.
            return FlipBytes(bytes);
        }
    }

    /// <summary>
    /// Lists every node first, makes one edit in place, then writes the whole tree. Even when the
    /// edit reports "no list" or "no number", the output differs from the input in layout, since
    /// whitespace is not kept.
    /// </summary>
    private (byte[], string) StructuralCore(byte[] bytes)
    {
        // Parse returns null for the JSON text null, which leaves no tree to edit.
        if (JsonNode.Parse(bytes, documentOptions: s_options) is not { } root)
            return FlipBytes(bytes);
        var places = new List<Place>();
        Collect(root, null, null, -1, "", places);
        string what;
        switch (_random.Next(100))
        {
            case < 20:
                what = DuplicateEntries(places, huge: false);
                break;
            case < 30:
                what = DuplicateEntries(places, huge: true);
                break;
            case < 42:
                what = RemoveField(places);
                break;
            case < 52:
                what = AddUnknownFields(places);
                break;
            case < 80:
                what = SetNumber(places);
                break;
            case < 88:
                what = Nest(places);
                break;
            default:
                what = SwapValues(places);
                break;
        }
        return (Encoding.UTF8.GetBytes(root.ToJsonString(s_write)), what);
    }

    private string DuplicateEntries(List<Place> places, bool huge)
    {
        var lists = places.Where(p => p.Node is JsonArray { Count: > 0 }).ToList();
        if (lists.Count == 0)
            return "no list";
        var place = lists[_random.Next(lists.Count)];
        var list = (JsonArray)place.Node!;
        var entry = _random.Next(list.Count);
        var copies = huge ? _random.Next(10) < 8 ? _random.Next(30, 80) : _random.Next(200, 5000) : _random.Next(1, 4);
        // A node can have only one parent, so each copy is a deep clone; a null entry is inserted
        // as null. The copies end up next to the entry they came from.
        for (var i = 0; i < copies; i++)
            list.Insert(entry, list[entry]?.DeepClone());
        return $"{place.Path}[{entry}] x{copies + 1}";
    }

    private string RemoveField(List<Place> places)
    {
        var fields = places.Where(p => p.Parent is JsonObject).ToList();
        if (fields.Count == 0)
            return "no field";
        var place = fields[_random.Next(fields.Count)];
        ((JsonObject)place.Parent!).Remove(place.Key!);
        return $"remove {place.Path}";
    }

    private string AddUnknownFields(List<Place> places)
    {
        var objects = places.Where(p => p.Node is JsonObject).ToList();
        // With no object in the tree the index throws ArgumentOutOfRangeException, which
        // Structural catches as an ArgumentException and turns into flipped bytes.
        var place = objects[_random.Next(objects.Count)];
        var obj = (JsonObject)place.Node!;
        // Now and then as many as a broken generator once wrote: the listing of problems must stay short.
        var n = _random.Next(10) < 8 ? 1 : _random.Next(20) != 0 ? _random.Next(2, 200) : 20_000;
        // Setting by key overwrites an unknown field left by an earlier round, where Add would
        // throw.
        for (var i = 0; i < n; i++)
            obj[$"unknown{i}"] = i;
        return $"{n} unknown fields in {place.Path}";
    }

    private string SetNumber(List<Place> places)
    {
        var numbers = places.Where(p => p.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && p.Parent != null).ToList();
        if (numbers.Count == 0)
            return "no number";
        var place = numbers[_random.Next(numbers.Count)];
        var value = s_numbers[_random.Next(s_numbers.Length)];
        // Parsing keeps the number's own text, so 1e400 and -0 are written out unrounded. Choices
        // that are not JSON, such as NaN or 0x10, throw here and end as flipped bytes.
        Replace(place, JsonNode.Parse(value));
        return $"{place.Path} = {value}";
    }

    private string Nest(List<Place> places)
    {
        var inner = places.Where(p => p.Parent != null).ToList();
        var place = inner[_random.Next(inner.Count)];
        var depth = _random.Next(10) < 6 ? _random.Next(1, 4) : _random.Next(20, 200);
        // Cloned because the original still belongs to its parent. Depth 2 around 5 may give
        // [{"a": 5}].
        var node = place.Node?.DeepClone();
        for (var i = 0; i < depth; i++)
            node = _random.Next(2) == 0 ? new JsonArray(node) : new JsonObject { ["a"] = node };
        Replace(place, node);
        return $"{place.Path} nested {depth} deep";
    }

    /// <summary>
    /// Copies one way: b keeps its value. The clone is taken before a is replaced, so it works even
    /// when one place lies inside the other.
    /// </summary>
    private string SwapValues(List<Place> places)
    {
        var inner = places.Where(p => p.Parent != null).ToList();
        var a = inner[_random.Next(inner.Count)];
        var b = inner[_random.Next(inner.Count)];
        Replace(a, b.Node?.DeepClone());
        return $"{a.Path} = copy of {b.Path}";
    }

    /// <summary>
    /// Does nothing for the root, which has no parent to hold a new value.
    /// </summary>
    private static void Replace(Place place, JsonNode? value)
    {
        if (place.Parent is JsonObject o)
            o[place.Key!] = value;
        else if (place.Parent is JsonArray a)
            a[place.Index] = value;
    }

    /// <summary>
    /// Walks depth first and records null values too, which have no node of their own and can be
    /// reached only through parent and key or index. Paths read like deck.polygons[0].points[2].
    /// </summary>
    private static void Collect(JsonNode? node, JsonNode? parent, string? key, int index, string path, List<Place> places)
    {
        places.Add(new Place(node, parent, key, index, path.Length == 0 ? "(root)" : path));
        if (node is JsonObject o)
        {
            foreach (var (k, v) in o.ToList())
                Collect(v, o, k, -1, path.Length == 0 ? k : path + "." + k, places);
        }
        else if (node is JsonArray a)
        {
            for (var i = 0; i < a.Count; i++)
                Collect(a[i], a, null, i, $"{path}[{i}]", places);
        }
    }

    private static string Short(string s) => s.Length <= 24 ? s : s[..24] + "…";

    private static List<Token> Tokens(string text)
    {
        var tokens = new List<Token>();
        foreach (Match m in TokenPattern().Matches(text))
        {
            // Field names are strings here as well, so a string swap may rename a field.
            var kind = m.Value[0] == '"' ? TokenKind.String : char.IsLetter(m.Value[0]) ? TokenKind.Literal : TokenKind.Number;
            tokens.Add(new Token(kind, m.Index, m.Length));
        }
        return tokens;
    }

    /// <summary>
    /// The string branch comes first and takes a whole quoted text, so the 3 in "level 3" is not
    /// found as a number.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?(?:[eE][+-]?\\d+)?|\\btrue\\b|\\bfalse\\b|\\bnull\\b")]
    private static partial Regex TokenPattern();

    /// <summary>
    /// Any is only a filter for ReplaceToken; Tokens does not assign it.
    /// </summary>
    private enum TokenKind
    {
        Any,
        Number,
        String,
        Literal,
    }

    private readonly record struct Token(TokenKind Kind, int Start, int Length);

    /// <summary>
    /// Key is set under an object and Index under a list; otherwise they are null and -1.
    /// </summary>
    private sealed record Place(JsonNode? Node, JsonNode? Parent, string? Key, int Index, string Path);

    private sealed class Source(string name, byte[] bytes)
    {
        public string Name { get; } = name;

        public byte[] Bytes { get; } = bytes;

        public List<Token> Tokens { get; } = LevelMutator.Tokens(Encoding.UTF8.GetString(bytes));
    }
}
