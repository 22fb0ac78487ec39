namespace QuorTemplateNamespace;

// What the UI module asks of the gallery: opening its menu and the level being played.
public sealed partial class GalleryModule
{
    // ---- Held here until the save record and the configuration's levels are connected ----
    // The active level's Index (the save record's activeLevelIndex, kept within the configuration's levels).
    internal int activeLevelIndexStandIn;

    /// <summary>Position of the level being played; 0 without a configuration.</summary>
    public int ActiveLevelIndex => configuration == null ? 0 : activeLevelIndexStandIn;

    /// <summary>Prepares the gallery menu each time the UI shows it; without a configuration the main menu takes its place at once.</summary>
    internal void OnGalleryOpening()
    {
        if (configuration == null)
        {
            Engine.Log.Error("Call SetConfiguration before displaying the Gallery!", this);
            var ui = QuorTemplate.UI;
            ui.Hide(UIElementType.GalleryMenu, 0f);
            ui.Show(UIElementType.MainMenu, 0f);
        }
    }
}
