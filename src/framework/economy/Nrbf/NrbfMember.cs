namespace QuorTemplateNamespace;

/// <summary>
/// The value of one member of a save record: a number, a string (or null) or a list (or null). The
/// lists are the record's own objects, so that the writer sees which members share a list, a
/// string or the empty array.
/// </summary>
internal readonly struct NrbfMember
{
    private readonly long number;
    private readonly object? reference;

    private NrbfMember(NrbfMemberKind kind, long number, object? reference)
    {
        Kind = kind;
        this.number = number;
        this.reference = reference;
    }

    public NrbfMemberKind Kind { get; }

    public static NrbfMember OfInt32(int value) => new(NrbfMemberKind.Int32, value, null);

    public static NrbfMember OfInt64(long value) => new(NrbfMemberKind.Int64, value, null);

    public static NrbfMember OfString(string? value) => new(NrbfMemberKind.String, 0, value);

    public static NrbfMember OfStrings(List<string>? value) => new(NrbfMemberKind.StringList, 0, value);

    public static NrbfMember OfInts(List<int>? value) => new(NrbfMemberKind.Int32List, 0, value);

    public int Int32 => Kind == NrbfMemberKind.Int32 ? (int)number : throw WrongKind(NrbfMemberKind.Int32);

    public long Int64 => Kind == NrbfMemberKind.Int64 ? number : throw WrongKind(NrbfMemberKind.Int64);

    public string? String => Kind == NrbfMemberKind.String ? (string?)reference : throw WrongKind(NrbfMemberKind.String);

    public List<string>? Strings => Kind == NrbfMemberKind.StringList ? (List<string>?)reference : throw WrongKind(NrbfMemberKind.StringList);

    public List<int>? Ints => Kind == NrbfMemberKind.Int32List ? (List<int>?)reference : throw WrongKind(NrbfMemberKind.Int32List);

    /// <summary>The list or string object itself (null for numbers).</summary>
    public object? Reference => reference;

    private InvalidOperationException WrongKind(NrbfMemberKind wanted) => new($"member holds {Kind}, not {wanted}");
}
