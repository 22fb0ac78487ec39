namespace QuorTemplateNamespace;

/// <summary>The shop module's authored settings (resource "ShopConfiguration").</summary>
public sealed partial class ShopConfiguration
{
}
