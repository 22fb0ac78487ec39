using Kraken.Platform;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// One item cell of the shop's grid: the item's icon, tinted while locked, a padlock, and the price
/// with a coin symbol when the cell shows one. The cell's object also carries its button: the shop
/// wires its click to select the cell when it makes the cell.
/// </summary>
public sealed class ShopItem : Behaviour
{
    public Image? icon;

    public UiText? priceText;

    public SceneObject? lockIcon;

    public SceneObject? coinIcon;

    private CustomizationItem? customizationItem;
    private bool isUnlocked;
    private Button? button;

    /// <summary>The item the cell shows.</summary>
    public CustomizationItem? CustomizationItem => customizationItem;

    /// <summary>Whether the cell shows its item as unlocked.</summary>
    public bool IsUnlocked => isUnlocked;

    /// <summary>The button on the cell's object; its click selects the cell.</summary>
    public Button? Button => button != null && button.IsAlive ? button : button = GetComponent<Button>();

    /// <summary>Shows <paramref name="customizationItem"/>: unlocked plainly; locked tinted with the shop's locked colour, with the padlock, and with its price if <paramref name="showPrice"/>.</summary>
    public void Initialize(CustomizationItem customizationItem, bool isUnlocked, bool showPrice)
    {
        ArgumentNullException.ThrowIfNull(customizationItem);
        this.customizationItem = customizationItem;
        this.isUnlocked = isUnlocked;
        if (icon != null)
        {
            icon.Sprite = customizationItem.Icon;
            icon.Color = isUnlocked ? Color.White : QuorTemplate.Shop?.LockedItemColor ?? ShopModule.DEFAULT_LOCKED_ITEM_COLOR;
        }
        lockIcon?.SetActive(!isUnlocked);
        var priced = !isUnlocked && showPrice;
        coinIcon?.SetActive(priced);
        if (priceText == null)
            return;
        if (priced)
            IntegerText.SetText(priceText, customizationItem.Price);
        else
            priceText.SetText(ReadOnlySpan<char>.Empty);
    }
}
