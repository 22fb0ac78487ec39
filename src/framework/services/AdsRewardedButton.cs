using Kraken.Platform;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// How a rewarded-advert button says whether an advert is there to watch: the module that owns the
/// button (the shop, the level-end menus) tells it with <see cref="SetAdvertAvailable"/>, and it swaps
/// the button's own content (icon, label) for its no-advert label and dims the button. Only the look
/// changes: whether the button can be pressed, and what a press does, stay with the module. The normal
/// label is only switched off, so what the module writes into it meanwhile (an amount, a multiplier) is
/// there when an advert is back.
/// </summary>
public sealed class AdsRewardedButton : Component
{
    public const string NO_ADVERT_TEXT = "NO ADVERT";

    /// <summary>Alpha of <see cref="group"/> while no advert is available.</summary>
    public const float NO_ADVERT_ALPHA = 0.55f;

    /// <summary>What the button shows while an advert is available (its icon and label).</summary>
    public SceneObject[] advertContent = [];

    /// <summary>Shown in its place while none is; reads <see cref="NO_ADVERT_TEXT"/>.</summary>
    public SceneObject? noAdvertLabel;

    /// <summary>Dims the whole button while no advert is available.</summary>
    public CanvasGroup? group;

    /// <summary>What the button says now; as authored (an advert is there) until told otherwise.</summary>
    public bool AdvertAvailable { get; private set; } = true;

    public void SetAdvertAvailable(bool available)
    {
        if (available == AdvertAvailable)
            return;
        AdvertAvailable = available;
        foreach (var content in advertContent)
            content.SetActive(available);
        noAdvertLabel?.SetActive(!available);
        group?.Alpha = available ? 1f : NO_ADVERT_ALPHA;
    }

    /// <summary>The component on <paramref name="button"/>'s object, if it has one.</summary>
    public static AdsRewardedButton? Of(Component? button) => button?.GetComponent<AdsRewardedButton>();
}
