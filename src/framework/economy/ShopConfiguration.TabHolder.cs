using Kraken.Platform.Rendering;

namespace QuorTemplateNamespace;

public sealed partial class ShopConfiguration
{
    /// <summary>One tab of the shop: its category, its items, and whether it sells a random item instead of a chosen one.</summary>
    public sealed class TabHolder
    {
        /// <summary>The tab's name, copied into its items' category; tabs of one category share one equipped slot.</summary>
        public string Category = "";

        /// <summary>Above 0: a random-unlock tab and its base price; 0 or less: each item sells at its own price.</summary>
        public long RandomUnlockPrice;

        /// <summary>Applied to the random-unlock price once per priced item of the tab already unlocked.</summary>
        public double RandomUnlockPriceMultiplier = 1.0;

        public Sprite? Icon;

        /// <summary>The tab's free item: always unlocked, first cell, worn when nothing else of the tab is. Must be set.</summary>
        public CustomizationItem? DefaultItem;

        /// <summary>The tab's items in display order (cells 1, 2, ...).</summary>
        public CustomizationItem[] Items = [];
    }
}
