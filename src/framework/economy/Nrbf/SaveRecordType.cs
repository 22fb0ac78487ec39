namespace QuorTemplateNamespace;

/// <summary>One kind of save record: its stored class name, its members, and how its bytes are read and written.</summary>
internal sealed class SaveRecordType(string className, NrbfMemberInfo[] layout, Func<byte[], NrbfMember[]> read, Func<NrbfMember[], byte[]> write)
{
    public string ClassName { get; } = className;

    public IReadOnlyList<NrbfMemberInfo> Layout { get; } = layout;

    /// <summary>The member values in <see cref="Layout"/> order; a stream of anything else throws <see cref="InvalidDataException"/>.</summary>
    public NrbfMember[] Read(byte[] bytes) => read(bytes);

    /// <summary>The file the module writes for a record with these values.</summary>
    public byte[] Write(NrbfMember[] values) => write(values);
}
