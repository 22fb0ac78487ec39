namespace QuorTemplateNamespace;

/// <summary>
/// The two save records by their stored class name, for tools that look into a save file without
/// knowing which one it is. Reading and writing go through the records themselves, so a file a tool
/// writes is the file the module would write.
/// </summary>
internal static class SaveRecords
{
    public static readonly SaveRecordType[] ALL =
    [
        new(ShopModule.SaveData.CLASS_NAME, ShopModule.SaveData.LAYOUT,
            bytes => ShopModule.SaveData.FromBytes(bytes).ToMembers(),
            values => ShopModule.SaveData.FromMembers(values).ToBytes()),
        new(GalleryModule.SaveData.CLASS_NAME, GalleryModule.SaveData.LAYOUT,
            bytes => GalleryModule.SaveData.FromBytes(bytes).ToMembers(),
            values => GalleryModule.SaveData.FromMembers(values).ToBytes()),
    ];

    public static SaveRecordType? Find(string className)
    {
        foreach (var t in ALL)
        {
            if (t.ClassName == className)
                return t;
        }
        return null;
    }

    /// <summary>The record in <paramref name="bytes"/> and its type; anything but one of the two records throws <see cref="InvalidDataException"/>.</summary>
    public static (SaveRecordType Type, NrbfMember[] Values) Decode(byte[] bytes)
    {
        var name = NrbfRecordReader.PeekClassName(bytes);
        var type = name == null ? null : Find(name);
        if (type != null)
            return (type, type.Read(bytes));
        if (name != null)
            throw new InvalidDataException($"it holds a {name}, which is not a save record ({ALL[0].ClassName} or {ALL[1].ClassName})");
        // Not even a class at its root: let the full reader say what is wrong.
        ShopModule.SaveData.FromBytes(bytes);
        throw new InvalidDataException("it is not a save record");
    }
}
