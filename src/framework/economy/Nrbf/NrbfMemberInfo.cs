namespace QuorTemplateNamespace;

/// <summary>One member of a save record's class: its stored name and type.</summary>
internal readonly record struct NrbfMemberInfo(string Name, NrbfMemberKind Kind);
