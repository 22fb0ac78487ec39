using Kraken.Platform.Rendering;

/// <summary>
/// One cosmetic the player can unlock in the shop: an ID (what the shop's save file stores), a price
/// in coins (0 or less: always unlocked), an icon for its shop cell and the category of the tab it is
/// listed in. An authored asset shared by everyone who holds it. What the cosmetic does when a game
/// applies it is up to the concrete kind.
/// </summary>
public abstract class CustomizationItem
{
    /// <summary>Unique across all tabs.</summary>
    public string m_ID = "";

    public long m_Price;

    public Sprite? m_Icon;

    /// <summary>Not authored: the shop writes its tab's category here whenever a configuration is set.</summary>
    internal string m_Category = "";

    /// <summary>The asset's own name (its file name in the project), which the shop reports with a purchase.</summary>
    public string Name { get; set; } = "";

    public string ID => m_ID;

    public long Price => m_Price;

    public Sprite? Icon => m_Icon;

    public string Category => m_Category;

    /// <summary>Replaces the price for the rest of the run; the asset is shared, so every holder sees it, and nothing is written back.</summary>
    public void UpdatePrice(long price) => m_Price = price;

    /// <summary>Sets the category the shop files the item under.</summary>
    internal void SetCategory(string category) => m_Category = category;

    public override string ToString() => $"{GetType().Name}({m_ID})";
}
