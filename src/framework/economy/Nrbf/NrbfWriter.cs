using System.Text;

namespace QuorTemplateNamespace;

/// <summary>
/// Writes one save record as an MS-NRBF stream, the way the runtime's binary serializer writes it, so
/// its files and ours read alike in either. Only what the records need: one class of the framework's
/// library whose members are 32/64-bit integers, strings and generic lists of strings or ints.
/// </summary>
/// <remarks>
/// The serializer's habits that decide the bytes, kept here on purpose:
/// <list type="bullet">
/// <item>Objects go out breadth-first: the root with its numbers and strings inline and its lists as
/// references, then the lists, then their backing arrays; strings first met inside an array are
/// written inside it.</item>
/// <item>One ID counter serves objects and the library. Every lookup of an object advances it unless
/// the object is the one looked up just before, even when the object already has an ID; so a
/// reference to an earlier string inside an array burns an ID, and IDs are not dense.</item>
/// <item>Sharing is by reference: the same string object is written once, equal but distinct strings
/// each in full; all empty lists share the runtime's one empty array.</item>
/// <item>A second list of a type already written reuses its member layout (ClassWithId).</item>
/// <item>Runs of nulls in an array are one record: ObjectNull for one, ObjectNullMultiple256 up to
/// 255, ObjectNullMultiple beyond.</item>
/// </list>
/// </remarks>
internal sealed class NrbfWriter
{
    public const string LIBRARY_NAME = "QuorTemplate, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string STRING_LIST_TYPE = "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    public const string INT32_LIST_TYPE = "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    // Record types (MS-NRBF 2.1.2.1).
    private const byte SERIALIZED_STREAM_HEADER = 0;
    private const byte CLASS_WITH_ID = 1;
    private const byte SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES = 4;
    private const byte CLASS_WITH_MEMBERS_AND_TYPES = 5;
    private const byte BINARY_OBJECT_STRING = 6;
    private const byte MEMBER_REFERENCE = 9;
    private const byte OBJECT_NULL = 10;
    private const byte MESSAGE_END = 11;
    private const byte BINARY_LIBRARY = 12;
    private const byte OBJECT_NULL_MULTIPLE_256 = 13;
    private const byte OBJECT_NULL_MULTIPLE = 14;
    private const byte ARRAY_SINGLE_PRIMITIVE = 15;
    private const byte ARRAY_SINGLE_STRING = 17;

    // Binary types (2.1.2.2) and primitive types (2.1.2.3).
    private const byte BINARY_TYPE_PRIMITIVE = 0;
    private const byte BINARY_TYPE_STRING = 1;
    private const byte BINARY_TYPE_SYSTEM_CLASS = 3;
    private const byte BINARY_TYPE_STRING_ARRAY = 6;
    private const byte BINARY_TYPE_PRIMITIVE_ARRAY = 7;
    private const byte PRIMITIVE_INT32 = 8;
    private const byte PRIMITIVE_INT64 = 9;

    private static readonly string[] s_listMembers = ["_items", "_size", "_version"];

    private readonly MemoryStream buffer = new();
    private readonly BinaryWriter writer;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<object> pending = new();
    private readonly object rootKey = new();
    private readonly object libraryKey = new();
    private int nextId = 1;
    private object? previous;
    private int previousId;
    private int stringListLayoutId;
    private int intListLayoutId;

    private NrbfWriter() => writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true);

    /// <summary>The stream of one object of class <paramref name="className"/> with <paramref name="values"/> for <paramref name="members"/>.</summary>
    public static byte[] Write(string className, ReadOnlySpan<NrbfMemberInfo> members, ReadOnlySpan<NrbfMember> values)
    {
        if (members.Length != values.Length)
            throw new ArgumentException($"{className}: {members.Length} members but {values.Length} values", nameof(values));
        for (var i = 0; i < members.Length; i++)
        {
            if (members[i].Kind != values[i].Kind)
                throw new ArgumentException($"{className}.{members[i].Name} is {members[i].Kind} but its value is {values[i].Kind}", nameof(values));
        }
        var w = new NrbfWriter();
        w.WriteStream(className, members, values);
        return w.buffer.ToArray();
    }

    private void WriteStream(string className, ReadOnlySpan<NrbfMemberInfo> members, ReadOnlySpan<NrbfMember> values)
    {
        var rootId = Id(rootKey, out _);
        writer.Write(SERIALIZED_STREAM_HEADER);
        writer.Write(rootId);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);

        var libraryId = Id(libraryKey, out _);
        writer.Write(BINARY_LIBRARY);
        writer.Write(libraryId);
        writer.Write(LIBRARY_NAME);

        writer.Write(CLASS_WITH_MEMBERS_AND_TYPES);
        writer.Write(rootId);
        writer.Write(className);
        writer.Write(members.Length);
        foreach (var m in members)
            writer.Write(m.Name);
        foreach (var m in members)
            writer.Write(BinaryTypeOf(m.Kind));
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case NrbfMemberKind.Int32:
                    writer.Write(PRIMITIVE_INT32);
                    break;
                case NrbfMemberKind.Int64:
                    writer.Write(PRIMITIVE_INT64);
                    break;
                case NrbfMemberKind.StringList:
                    writer.Write(STRING_LIST_TYPE);
                    break;
                case NrbfMemberKind.Int32List:
                    writer.Write(INT32_LIST_TYPE);
                    break;
            }
        }
        writer.Write(libraryId);

        foreach (var v in values)
        {
            switch (v.Kind)
            {
                case NrbfMemberKind.Int32:
                    writer.Write(v.Int32);
                    break;
                case NrbfMemberKind.Int64:
                    writer.Write(v.Int64);
                    break;
                case NrbfMemberKind.String:
                    WriteStringValue(v.String);
                    break;
                default:
                    WriteObjectReference(v.Reference);
                    break;
            }
        }

        while (pending.Count > 0)
        {
            var next = pending.Dequeue();
            switch (next)
            {
                case List<string> strings:
                    WriteList(strings, ref stringListLayoutId, STRING_LIST_TYPE, BINARY_TYPE_STRING_ARRAY, ListFields<string>.Read(strings));
                    break;
                case List<int> ints:
                    WriteList(ints, ref intListLayoutId, INT32_LIST_TYPE, BINARY_TYPE_PRIMITIVE_ARRAY, ListFields<int>.Read(ints));
                    break;
                case string[] stringArray:
                    WriteStringArray(stringArray);
                    break;
                case int[] intArray:
                    WriteIntArray(intArray);
                    break;
            }
        }
        writer.Write(MESSAGE_END);
        writer.Flush();
    }

    private static byte BinaryTypeOf(NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.Int32 or NrbfMemberKind.Int64 => BINARY_TYPE_PRIMITIVE,
        NrbfMemberKind.String => BINARY_TYPE_STRING,
        _ => BINARY_TYPE_SYSTEM_CLASS,
    };

    /// <summary>The serializer's ID lookup: a new ID for a new object, the old one otherwise, the counter advancing either way unless the object was the last one asked for.</summary>
    private int Id(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, previous))
        {
            isNew = false;
            return previousId;
        }
        var candidate = nextId++;
        isNew = ids.TryAdd(obj, candidate);
        var id = isNew ? candidate : ids[obj];
        previous = obj;
        previousId = id;
        return id;
    }

    private void WriteStringValue(string? s)
    {
        if (s == null)
        {
            writer.Write(OBJECT_NULL);
            return;
        }
        var id = Id(s, out var isNew);
        if (isNew)
        {
            writer.Write(BINARY_OBJECT_STRING);
            writer.Write(id);
            writer.Write(s);
        }
        else
        {
            writer.Write(MEMBER_REFERENCE);
            writer.Write(id);
        }
    }

    private void WriteObjectReference(object? obj)
    {
        if (obj == null)
        {
            writer.Write(OBJECT_NULL);
            return;
        }
        var id = Id(obj, out var isNew);
        if (isNew)
            pending.Enqueue(obj);
        writer.Write(MEMBER_REFERENCE);
        writer.Write(id);
    }

    private void WriteList<T>(List<T> list, ref int layoutId, string typeName, byte itemsType, (T[] Items, int Size, int Version) fields)
    {
        var id = ids[list];
        if (layoutId != 0)
        {
            writer.Write(CLASS_WITH_ID);
            writer.Write(id);
            writer.Write(layoutId);
        }
        else
        {
            layoutId = id;
            writer.Write(SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES);
            writer.Write(id);
            writer.Write(typeName);
            writer.Write(s_listMembers.Length);
            foreach (var name in s_listMembers)
                writer.Write(name);
            writer.Write(itemsType);
            writer.Write(BINARY_TYPE_PRIMITIVE);
            writer.Write(BINARY_TYPE_PRIMITIVE);
            if (itemsType == BINARY_TYPE_PRIMITIVE_ARRAY)
                writer.Write(PRIMITIVE_INT32);
            writer.Write(PRIMITIVE_INT32);
            writer.Write(PRIMITIVE_INT32);
        }
        WriteObjectReference(fields.Items);
        writer.Write(fields.Size);
        writer.Write(fields.Version);
    }

    private void WriteStringArray(string[] array)
    {
        writer.Write(ARRAY_SINGLE_STRING);
        writer.Write(ids[array]);
        writer.Write(array.Length);
        var nulls = 0;
        foreach (var s in array)
        {
            if (s == null)
            {
                nulls++;
                continue;
            }
            WriteNulls(nulls);
            nulls = 0;
            WriteStringValue(s);
        }
        WriteNulls(nulls);
    }

    private void WriteNulls(int count)
    {
        if (count == 0)
            return;
        if (count == 1)
        {
            writer.Write(OBJECT_NULL);
        }
        else if (count < 256)
        {
            writer.Write(OBJECT_NULL_MULTIPLE_256);
            writer.Write((byte)count);
        }
        else
        {
            writer.Write(OBJECT_NULL_MULTIPLE);
            writer.Write(count);
        }
    }

    private void WriteIntArray(int[] array)
    {
        writer.Write(ARRAY_SINGLE_PRIMITIVE);
        writer.Write(ids[array]);
        writer.Write(array.Length);
        writer.Write(PRIMITIVE_INT32);
        foreach (var v in array)
            writer.Write(v);
    }
}
