using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>Put on images that show the currency: they all take the icon a game sets once.</summary>
public sealed class CurrencyIconHolder : Behaviour
{
    private static readonly List<CurrencyIconHolder> instances = new(64);
    private static Sprite? s_icon;

    internal Image? image;

    /// <summary>The shared currency icon; empty until a game sets it. Flying coins launched later take it too.</summary>
    public static Sprite? Icon
    {
        get => s_icon;
        set
        {
            if (ReferenceEquals(s_icon, value))
                return;
            s_icon = value;
            foreach (var holder in instances)
                holder.image?.Sprite = value;
        }
    }

    /// <summary>Live holders (for tools and tests).</summary>
    internal static int Count => instances.Count;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        instances.Add(this);
        if (s_icon != null)
            image?.Sprite = s_icon;
    }

    protected override void OnDestroy() => instances.Remove(this);
}
