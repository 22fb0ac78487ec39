/*
 * Converts save records between their stored binary form and JSON. Run checks the arguments and
 * hands over to Show or Write; both report problems by throwing SaveCommandException, which Run
 * turns into one line of text and an exit code. Show goes from file bytes through Read to
 * WriteRecord, while Write goes from standard input through Parse, Members and Value to an atomic
 * file write. In both directions a record is a type plus an array of values in the order of that
 * type's layout, so a value's position decides which field it is.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using QuorTemplateNamespace;

namespace Kraken.Desktop;

/// <summary>
/// <c>kraken save show FILE</c> prints a save file ("configuration.dat", "levels.dat") as JSON, and
/// <c>kraken save show FOLDER</c> every save file a data folder holds, as one object by file name;
/// <c>kraken save write FILE</c> reads such JSON on standard input and writes the file atomically.
/// For players who want to look into or repair a save, and for tests. The JSON has exactly two
/// members: "type" (the record's stored class name) and "fields" (every member under its stored name;
/// lists as far as their size; a null string as null; numbers as JSON integers, coins with all 64 bits).
/// Anything wrong exits with <see cref="ExitCodes.BadArguments"/> and one line naming the problem.
/// </summary>
public static class SaveCommand
{
    public const string NAME = "save";

    private const string USAGE = """
        Usage:
          kraken save show FILE    print the save file as JSON
          kraken save show FOLDER  print each save file of a data folder, by file name
          kraken save write FILE   write the save file from JSON read on standard input

        The JSON has two members: "type" (QuorTemplateNamespace.ShopModule+SaveData or
        QuorTemplateNamespace.GalleryModule+SaveData) and "fields" (every member of the record).
        """;

    private static readonly JsonWriterOptions s_jsonOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Runs the command with the arguments after "save"; returns the exit code.</summary>
    public static int Run(string[] args, Stream input, Stream output, TextWriter error)
    {
        // The "or"s belong to the pattern, so the length test applies to all three spellings.
        if (args.Length == 1 && args[0] is "--help" or "-h" or "-?")
        {
            // Disposing the writer flushes the text; leaveOpen keeps the caller's stream usable
            // afterwards.
            using var w = new StreamWriter(output, leaveOpen: true);
            w.Write(USAGE);
            return ExitCodes.Done;
        }
        if (args.Length != 2 || args[0] is not ("show" or "write"))
        {
            error.WriteLine(args.Length == 0 ? "kraken save: say show or write, and the file" : $"kraken save: unexpected arguments '{string.Join(' ', args)}'");
            error.Write(USAGE);
            return ExitCodes.BadArguments;
        }
        var file = args[1];
        try
        {
            if (args[0] == "show")
                Show(file, output);
            else
                Write(file, input);
            return ExitCodes.Done;
        }
        catch (SaveCommandException ex)
        {
            // Only the command's own exception becomes a message here; any other type passes on to
            // the caller. The text thrown deeper down is read as the end of this line, so it needs
            // neither the command nor the path.
            error.WriteLine($"kraken save {args[0]}: '{file}': {ex.Message}");
            return ExitCodes.BadArguments;
        }
    }

    /// <summary>The save files a data folder can hold, in the order a folder's records are printed.</summary>
    public static readonly string[] FOLDER_FILES = [ShopModule.SAVE_FILE_NAME, GalleryModule.SAVE_FILE_NAME];

    private static void Show(string file, Stream output)
    {
        // Every file is read before anything is printed: a bad one prints nothing but its problem.
        var records = new List<(string Name, SaveRecordType Type, NrbfMember[] Values)>(FOLDER_FILES.Length);
        // A path that does not exist is not a folder, so it takes the single-file branch and Read
        // reports it missing.
        var folder = Directory.Exists(file);
        if (folder)
        {
            foreach (var name in FOLDER_FILES)
            {
                var path = Path.Combine(file, name);
                // A folder may hold just some of the files: a missing one is skipped, and only
                // finding none is an error.
                if (File.Exists(path))
                {
                    // The file name goes into the problem text because Run's prefix names only the
                    // folder.
                    var (type, values) = Read(path, name + ": ");
                    records.Add((name, type, values));
                }
            }
            if (records.Count == 0)
                throw new SaveCommandException($"the folder holds no save file ({string.Join(" or ", FOLDER_FILES)})");
        }
        else
        {
            var (type, values) = Read(file, "");
            records.Add(("", type, values));
        }
        using var json = new Utf8JsonWriter(output, s_jsonOptions);
        // Only a folder gets the outer object keyed by file name; a single file's record is itself
        // the root of the JSON.
        if (folder)
            json.WriteStartObject();
        foreach (var (name, type, values) in records)
        {
            if (folder)
                json.WritePropertyName(name);
            WriteRecord(json, type, values);
        }
        if (folder)
            json.WriteEndObject();
        // The writer buffers, so it is flushed before the newline goes straight to the stream;
        // otherwise the newline could land ahead of the JSON.
        json.Flush();
        output.WriteByte((byte)'\n');
    }

    /// <summary>The record of a save file; <paramref name="where"/> goes before a problem's text.</summary>
    private static (SaveRecordType, NrbfMember[]) Read(string file, string where)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Both "not found" types derive from IOException, so the filter above lets them in and
            // they are told apart here.
            throw new SaveCommandException(where + (ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : $"cannot be read: {ex.Message}"));
        }
        try
        {
            return SaveRecords.Decode(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new SaveCommandException($"{where}not a readable save file: {ex.Message}");
        }
    }

    /// <summary>A record as a JSON object of its "type" and "fields".</summary>
    private static void WriteRecord(Utf8JsonWriter json, SaveRecordType type, NrbfMember[] values)
    {
        json.WriteStartObject();
        json.WriteString("type", type.ClassName);
        json.WriteStartObject("fields");
        for (var i = 0; i < values.Length; i++)
        {
            // Layout and values run in parallel: entry i of the layout names value i.
            var name = type.Layout[i].Name;
            var v = values[i];
            switch (v.Kind)
            {
                case NrbfMemberKind.Int32:
                    json.WriteNumber(name, v.Int32);
                    break;
                case NrbfMemberKind.Int64:
                    json.WriteNumber(name, v.Int64);
                    break;
                case NrbfMemberKind.String:
                    // A null string comes out as JSON null, which Value accepts again when
                    // writing.
                    json.WriteString(name, v.String);
                    break;
                case NrbfMemberKind.StringList:
                    json.WriteStartArray(name);
                    // A null list prints as an empty array.
                    foreach (var s in v.Strings ?? [])
                        json.WriteStringValue(s);
                    json.WriteEndArray();
                    break;
                case NrbfMemberKind.Int32List:
                    json.WriteStartArray(name);
                    foreach (var n in v.Ints ?? [])
                        json.WriteNumberValue(n);
                    json.WriteEndArray();
                    break;
            }
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Checks the path before reading standard input, so a bad path fails without waiting for any
    /// JSON.
    /// </summary>
    private static void Write(string file, Stream input)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SaveCommandException($"not a valid path: {ex.Message}");
        }
        // GetDirectoryName gives null for a root path, which is reported the same way as a missing
        // folder.
        if (Path.GetDirectoryName(full) is not { } folder || !Directory.Exists(folder))
            throw new SaveCommandException("its folder does not exist");
        if (Directory.Exists(full))
            throw new SaveCommandException("it is a folder");

        // The whole input is parsed and checked before the file is touched, so bad JSON leaves an
        // existing save as it was.
        var (type, values) = Parse(input);
        try
        {
            SaveFile.WriteAtomically(full, type.Write(values));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SaveCommandException($"cannot be written: {ex.Message}");
        }
    }

    /// <summary>
    /// Works from the outside in: the root's two members, then the type, then the fields, because
    /// only the type's layout tells which field names to expect. Returns the values in layout
    /// order, whatever order the JSON had them in.
    /// </summary>
    private static (SaveRecordType, NrbfMember[]) Parse(Stream input)
    {
        JsonDocument doc;
        try
        {
            var memory = new MemoryStream();
            input.CopyTo(memory);
            // Empty input is a JsonException too, so it gets the same message as malformed text.
            doc = JsonDocument.Parse(memory.ToArray());
        }
        catch (JsonException ex)
        {
            throw new SaveCommandException($"standard input is not JSON: {ex.Message}");
        }
        // Elements cannot be read once the document is disposed, so the strings, numbers and lists
        // are all taken out of it inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new SaveCommandException($"the JSON must be an object with \"type\" and \"fields\", not {Kind(root)}");
            // Members returns only when both names are present, so the two lookups below cannot
            // miss.
            var members = Members(root, "the JSON", ["type", "fields"]);
            var typeElement = members["type"];
            if (typeElement.ValueKind != JsonValueKind.String)
                throw new SaveCommandException($"\"type\" must be a string, not {Kind(typeElement)}");
            var typeName = typeElement.GetString()!;
            // The message lists the first two record types by index, so ALL must keep at least two
            // entries.
            var type = SaveRecords.Find(typeName)
                ?? throw new SaveCommandException($"\"type\" '{typeName}' is not a save record type ({SaveRecords.ALL[0].ClassName} or {SaveRecords.ALL[1].ClassName})");
            var fieldsElement = members["fields"];
            if (fieldsElement.ValueKind != JsonValueKind.Object)
                throw new SaveCommandException($"\"fields\" must be an object, not {Kind(fieldsElement)}");
            var names = new string[type.Layout.Count];
            for (var i = 0; i < names.Length; i++)
                names[i] = type.Layout[i].Name;
            var fields = Members(fieldsElement, "\"fields\"", names);
            // A module stores each ID as the one string of its item, so equal IDs are one object there
            // (and one string in the file); the same goes for equal strings read here.
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            var values = new NrbfMember[names.Length];
            for (var i = 0; i < names.Length; i++)
                values[i] = Value(type.Layout[i], fields[names[i]], strings);
            return (type, values);
        }
    }

    /// <summary>The object's members by name, exactly <paramref name="expected"/>: none missing, none extra, none twice.</summary>
    private static Dictionary<string, JsonElement> Members(JsonElement obj, string owner, string[] expected)
    {
        // Ordinal comparison makes names case-sensitive: "Type" is an unknown member, not "type".
        var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(expected, p.Name) < 0)
                throw new SaveCommandException($"{owner} has an unknown member \"{p.Name}\" (expected {Quoted(expected)})");
            // JsonDocument keeps repeated members and enumerates each of them, so a second "type"
            // arrives here and fails to be added instead of silently replacing the first.
            if (!found.TryAdd(p.Name, p.Value))
                throw new SaveCommandException($"{owner} has the member \"{p.Name}\" twice");
        }
        // Unknown names and repeats are ruled out by now, so what is left to find is a gap; the
        // first one in expected order is reported.
        foreach (var name in expected)
        {
            if (!found.ContainsKey(name))
                throw new SaveCommandException($"{owner} lacks the member \"{name}\"");
        }
        return found;
    }

    /// <summary>
    /// Turns one JSON value into the kind the layout asks for, without converting between kinds: a
    /// number in quotes is refused where a number is expected. The strings dictionary is the one
    /// Parse made for the whole record.
    /// </summary>
    private static NrbfMember Value(NrbfMemberInfo member, JsonElement e, Dictionary<string, string> strings)
    {
        // Problem texts locate the value by this path, with an index added for list items, as in
        // "fields"."X"[2].
        var where = $"\"fields\".\"{member.Name}\"";
        switch (member.Kind)
        {
            case NrbfMemberKind.Int32:
                return NrbfMember.OfInt32(Int32(e, where));
            case NrbfMemberKind.Int64:
                // TryGetInt64 throws on anything but a number, so the kind is tested first. It
                // returns false for 1.5 and for 9223372036854775808, one above the largest long,
                // and both get the message below.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var l))
                    throw new SaveCommandException($"{where} must be a whole number from {long.MinValue} to {long.MaxValue}, not {Kind(e)}");
                return NrbfMember.OfInt64(l);
            case NrbfMemberKind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => NrbfMember.OfString(Shared(e.GetString()!, strings)),
                    JsonValueKind.Null => NrbfMember.OfString(null),
                    _ => throw new SaveCommandException($"{where} must be a string or null, not {Kind(e)}"),
                };
            case NrbfMemberKind.StringList:
            {
                if (e.ValueKind != JsonValueKind.Array)
                    throw new SaveCommandException($"{where} must be a list of strings, not {Kind(e)}");
                // Built as the modules build their lists, one add per item, so capacity and change count match.
                var list = new List<string>();
                // Counts items only for the problem text.
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    list.Add(item.ValueKind switch
                    {
                        JsonValueKind.String => Shared(item.GetString()!, strings),
                        JsonValueKind.Null => null!,
                        _ => throw new SaveCommandException($"{where}[{i}] must be a string or null, not {Kind(item)}"),
                    });
                    i++;
                }
                return NrbfMember.OfStrings(list);
            }
            // Int32List is handled here, along with any kind not named above, so a new kind needs
            // a case of its own.
            default:
            {
                if (e.ValueKind != JsonValueKind.Array)
                    throw new SaveCommandException($"{where} must be a list of whole numbers, not {Kind(e)}");
                var list = new List<int>();
                var i = 0;
                // The index text is built before each call, whether or not the item is bad, so i
                // advances once per item.
                foreach (var item in e.EnumerateArray())
                    list.Add(Int32(item, $"{where}[{i++}]"));
                return NrbfMember.OfInts(list);
            }
        }
    }

    /// <summary>
    /// Returns the first instance seen of an equal string. For "a", "b", "a" the third call gives
    /// back the object of the first, even when the two come from different fields.
    /// </summary>
    private static string Shared(string s, Dictionary<string, string> strings)
    {
        if (strings.TryGetValue(s, out var known))
            return known;
        strings.Add(s, s);
        return s;
    }

    /// <summary>
    /// Refuses fractions and numbers out of range, not just other kinds: 2147483648 is one too many
    /// and is quoted back in the message.
    /// </summary>
    private static int Int32(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)
            ? i
            : throw new SaveCommandException($"{where} must be a whole number from {int.MinValue} to {int.MaxValue}, not {Kind(e)}");

    /// <summary>
    /// Words for the "not ..." end of a message. Numbers and booleans appear as they were typed,
    /// since a number may be refused for its value; strings, lists and objects are only named,
    /// which keeps the message to one short line.
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.String => "a string",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Gives "type", "fields" for those two names, quotes included.
    /// </summary>
    private static string Quoted(string[] names) => string.Join(", ", Array.ConvertAll(names, n => $"\"{n}\""));

    /// <summary>
    /// Private, so it cannot be caught by name outside this class; Run is where it ends. Throw it
    /// for problems the user can act on, with a message that fits on one line.
    /// </summary>
    private sealed class SaveCommandException(string message) : Exception(message);
}
