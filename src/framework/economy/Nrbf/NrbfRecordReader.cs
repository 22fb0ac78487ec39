using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace QuorTemplateNamespace;

/// <summary>
/// Reads one save record from an MS-NRBF stream through the safe decoder, which never makes an object
/// of a type named in the stream. It accepts exactly the expected record: the class of the framework's
/// library with the expected members, each of its type, lists as the runtime's generic list, nothing
/// else in the stream and nothing after its end. Anything else is an <see cref="InvalidDataException"/>
/// whose message names the member and the problem.
/// </summary>
internal static class NrbfRecordReader
{
    public const string LIBRARY_SIMPLE_NAME = "QuorTemplate";

    /// <summary>Longest list accepted; far beyond any save, short of what a few bytes of null runs could ask to allocate.</summary>
    public const int MAX_LIST_CAPACITY = 1 << 22;

    /// <summary>The class name of the root object of <paramref name="bytes"/>, or null when it is not a readable stream.</summary>
    public static string? PeekClassName(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return NrbfDecoder.StartsWithPayloadHeader(bytes) ? NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true).TypeName.FullName : null;
        }
        catch (Exception ex) when (IsDecoderFailure(ex))
        {
            return null;
        }
    }

    /// <summary>The values of <paramref name="members"/> of the one <paramref name="className"/> object in <paramref name="bytes"/>.</summary>
    public static NrbfMember[] Read(byte[] bytes, string className, ReadOnlySpan<NrbfMemberInfo> members)
    {
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new InvalidDataException("not a binary-serialized record: the stream header is missing");
        using var stream = new MemoryStream(bytes, writable: false);
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> map;
        try
        {
            root = NrbfDecoder.Decode(stream, out map, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception ex) when (IsDecoderFailure(ex))
        {
            throw new InvalidDataException($"the stream is damaged: {ex.Message}", ex);
        }
        if (stream.Position != stream.Length)
            throw new InvalidDataException($"{stream.Length - stream.Position} bytes follow the end of the record");
        if (root is not ClassRecord record)
            throw new InvalidDataException($"the stream holds a {root.RecordType} record, not a {className}");
        var name = record.TypeName.FullName;
        var library = record.TypeName.AssemblyName;
        if (name != className || library == null || library.Name != LIBRARY_SIMPLE_NAME)
            throw new InvalidDataException($"the stream holds a {name} of '{library?.FullName ?? "no library"}', not a {className}");
        CheckMemberNames(record, className, members);

        var accepted = new HashSet<SerializationRecord>(ReferenceEqualityComparer.Instance) { record };
        var values = new NrbfMember[members.Length];
        for (var i = 0; i < members.Length; i++)
            values[i] = ReadMember(record, members[i], accepted);

        // Objects nobody refers to would still be made by the runtime's serializer: refuse them (strings and library names are harmless).
        foreach (var other in map.Values)
        {
            if (!accepted.Contains(other) && other is not PrimitiveTypeRecord<string> && other.RecordType != SerializationRecordType.BinaryLibrary)
                throw new InvalidDataException($"the stream holds a {other.RecordType} record ({Describe(other)}) that is not part of a {className}");
        }
        return values;
    }

    private static void CheckMemberNames(ClassRecord record, string owner, ReadOnlySpan<NrbfMemberInfo> members)
    {
        var names = record.MemberNames;
        foreach (var m in members)
        {
            if (!record.HasMember(m.Name))
                throw new InvalidDataException($"member '{m.Name}' of {owner} is missing");
        }
        foreach (var n in names)
        {
            var known = false;
            foreach (var m in members)
                known |= m.Name == n;
            if (!known)
                throw new InvalidDataException($"{owner} has a member '{n}' that the record does not have");
        }
    }

    private static NrbfMember ReadMember(ClassRecord record, NrbfMemberInfo member, HashSet<SerializationRecord> accepted)
    {
        var raw = Raw(record, member.Name);
        switch (member.Kind)
        {
            case NrbfMemberKind.Int32:
                return raw is int i ? NrbfMember.OfInt32(i) : throw Mismatch(member, "a 32-bit integer", raw);
            case NrbfMemberKind.Int64:
                return raw is long l ? NrbfMember.OfInt64(l) : throw Mismatch(member, "a 64-bit integer", raw);
            case NrbfMemberKind.String:
                return raw is null or string ? NrbfMember.OfString((string?)raw) : throw Mismatch(member, "a string", raw);
            case NrbfMemberKind.StringList:
                return NrbfMember.OfStrings(raw == null ? null : ReadList<string>(member, raw, typeof(List<string>), accepted));
            default:
                return NrbfMember.OfInts(raw == null ? null : ReadList<int>(member, raw, typeof(List<int>), accepted));
        }
    }

    private static List<T> ReadList<T>(NrbfMemberInfo member, object raw, Type listType, HashSet<SerializationRecord> accepted)
    {
        if (raw is not ClassRecord list || !list.TypeNameMatches(listType))
            throw Mismatch(member, typeof(T) == typeof(string) ? "a list of strings" : "a list of 32-bit integers", raw);
        var owner = $"list '{member.Name}'";
        CheckMemberNames(list, owner, s_listMembers);
        var items = Raw(list, "_items");
        var size = Raw(list, "_size");
        var version = Raw(list, "_version");
        if (items is not SZArrayRecord<T> array)
            throw new InvalidDataException($"_items of {owner} is {Describe(items)}, not an array of {(typeof(T) == typeof(string) ? "strings" : "32-bit integers")}");
        if (size is not int count)
            throw new InvalidDataException($"_size of {owner} is {Describe(size)}, not a 32-bit integer");
        if (version is not int changes)
            throw new InvalidDataException($"_version of {owner} is {Describe(version)}, not a 32-bit integer");
        if (array.Length > MAX_LIST_CAPACITY)
            throw new InvalidDataException($"{owner} claims a capacity of {array.Length}, more than {MAX_LIST_CAPACITY}");
        if (count < 0 || count > array.Length)
            throw new InvalidDataException($"{owner} claims {count} items in an array of {array.Length}");
        T[] values;
        try
        {
            // The decoder hands out one array per record; a list must own its backing array, even
            // when two members of a crafted file point at one list.
            values = (T[])array.GetArray(allowNulls: true)!.Clone();
        }
        catch (Exception ex) when (IsDecoderFailure(ex))
        {
            throw new InvalidDataException($"the items of {owner} are damaged: {ex.Message}", ex);
        }
        if (values.Length != array.Length)
            throw new InvalidDataException($"{owner} holds {values.Length} items in an array of {array.Length}");
        accepted.Add(list);
        accepted.Add(array);
        return ListFields<T>.Create(values, count, changes);
    }

    private static readonly NrbfMemberInfo[] s_listMembers =
    [
        new("_items", NrbfMemberKind.Int32),
        new("_size", NrbfMemberKind.Int32),
        new("_version", NrbfMemberKind.Int32),
    ];

    private static object? Raw(ClassRecord record, string member)
    {
        try
        {
            return record.GetRawValue(member);
        }
        catch (Exception ex) when (IsDecoderFailure(ex))
        {
            throw new InvalidDataException($"member '{member}' cannot be read: {ex.Message}", ex);
        }
    }

    private static InvalidDataException Mismatch(NrbfMemberInfo member, string wanted, object? raw) =>
        new($"member '{member.Name}' is {Describe(raw)}, not {wanted}");

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        string => "a string",
        ClassRecord c => $"an object of {c.TypeName.FullName}",
        SerializationRecord r => $"a {r.RecordType} record",
        _ => $"a {raw.GetType().Name} value",
    };

    /// <summary>What the decoder throws for a stream it cannot read (bad records, bad references, bad text, early end).</summary>
    internal static bool IsDecoderFailure(Exception ex) =>
        ex is SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException
            or ArgumentException or InvalidOperationException or KeyNotFoundException or InvalidCastException
            or OverflowException or FormatException or IOException or TypeLoadException;
}
