using Kraken.Platform;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>One tab button of the shop: the tab's icon, a background that marks the selected tab, and the button that selects it.</summary>
public sealed class ShopTab : Behaviour
{
    public Image? m_icon;

    public Image? m_background;

    public Button? m_button;

    public Image? Icon => m_icon;

    public Image? Background => m_background;

    public Button? Button => m_button;
}
