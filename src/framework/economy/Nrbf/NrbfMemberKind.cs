namespace QuorTemplateNamespace;

/// <summary>The member types a save record is made of, as the binary stream stores them.</summary>
internal enum NrbfMemberKind
{
    Int32,
    Int64,
    String,
    StringList,
    Int32List,
}
