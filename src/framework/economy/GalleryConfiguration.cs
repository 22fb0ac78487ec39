namespace QuorTemplateNamespace;

/// <summary>The gallery module's authored settings (resource "GalleryConfiguration").</summary>
public sealed partial class GalleryConfiguration
{
}
