using Kraken.Platform.Rendering;

namespace QuorTemplateNamespace;

public sealed partial class ShopConfiguration
{
    /// <summary>One rank of the player: its title, badge and the purchases from its start to the next rank.</summary>
    public sealed class RankData
    {
        public string Name = "";

        public Sprite? Icon;

        /// <summary>Purchases needed, counted from the start of this rank, to reach the next. Above 0.</summary>
        public int ProgressToNext;
    }
}
