namespace QuorTemplateNamespace;

// PROVISIONAL, delete when the gallery module lands: the active level the shop reports with its
// analytics events, under the gallery's own name for it.
public sealed partial class GalleryModule
{
    /// <summary>Index of the level being played; 0 without a configuration.</summary>
    public int ActiveLevelIndex => configuration == null ? 0 : saveData.activeLevelIndex;
}
