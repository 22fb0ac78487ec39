namespace QuorTemplateNamespace;

/// <summary>The ads module's authored settings (resource "AdsConfiguration").</summary>
public sealed partial class AdsConfiguration
{
}
