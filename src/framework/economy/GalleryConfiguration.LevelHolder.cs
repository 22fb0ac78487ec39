using Kraken.Platform.Rendering;

namespace QuorTemplateNamespace;

public sealed partial class GalleryConfiguration
{
    /// <summary>One level of the gallery: its ID (what the save file stores), its cell's icon and its position.</summary>
    public sealed class LevelHolder
    {
        /// <summary>Unique among the configuration's levels.</summary>
        public string ID = "";

        public Sprite? Icon;

        /// <summary>Position in the configuration's level list; rewritten whenever the configuration is set.</summary>
        public int Index;

        public override string ToString() => $"Level({ID} #{Index})";
    }
}
