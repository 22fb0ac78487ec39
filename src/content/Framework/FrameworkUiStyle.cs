using System.Numerics;
using Kraken.Content.Screens;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.Content.Framework;

/// <summary>
/// The framework UI's look, in the game's own palette (the cream cards, dark ink, green and orange
/// buttons and purple bands of <see cref="PanelStyle"/>), and the small builders its screens share.
/// Sizes are canvas units of the 1080 x 1920 reference; text is never under
/// <see cref="MinimumFontSize"/>, a third of which is what a 360 x 640 phone shows.
/// </summary>
public static class FrameworkUiStyle
{
    /// <summary>Reference resolution of the framework's canvases (the game's own).</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>The smallest font size used: 12 pixels on a 360 x 640 screen.</summary>
    public const float MinimumFontSize = 36f;

    public static readonly Color Dim = PanelStyle.Dim;
    public static readonly Color Card = PanelStyle.Card;
    public static readonly Color CardShade = Color.FromHex("#D9C6A0");
    public static readonly Color Ink = PanelStyle.Ink;
    public static readonly Color SoftInk = Color.FromHex("#6B4A2E");
    public static readonly Color Go = PanelStyle.GoButton;
    public static readonly Color Back = PanelStyle.BackButton;
    public static readonly Color Purple = Color.FromHex("#7B2FBE");
    public static readonly Color Slate = Color.FromHex("#3A4A5C");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldInk = Color.FromHex("#7A4B00");
    public static readonly Color Red = Color.FromHex("#E8434F");
    public static readonly Color Navy = Color.FromHex("#0B1520");
    public static readonly Color Track = Color.FromHex("#1B2A3A");

    /// <summary>The translucent dark of HUD pills over the sea.</summary>
    public static readonly Color Hud = new(0.04f, 0.1f, 0.18f, 0.72f);

    public static readonly Sprite Rounded = PanelStyle.RoundedCard;
    public static readonly Sprite RoundedSmall = PanelStyle.RoundedButton;

    /// <summary>Rounded as far as the shorter side allows: pills and discs.</summary>
    public static readonly Sprite Pill = new("Pill", null, 0f, 0f, 1f, 1f, new Vector4(999f));

    /// <summary>An element at one point of its parent (anchor = pivot).</summary>
    public static RectNode Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Ui.Create(parent, name, anchor, position, size);

    /// <summary>A centred element.</summary>
    public static RectNode Rect(Component parent, string name, Vector2 position, Vector2 size) =>
        Ui.Create(parent, name, Anchors.Center, position, size);

    /// <summary>A rounded panel that takes no pointer hits.</summary>
    public static Image Panel(RectNode rect, Color color, Sprite? sprite = null) => Plain(rect, color, sprite ?? Rounded);

    /// <summary>A panel with square corners (no sprite), or drawn with <paramref name="sprite"/>; it takes no pointer hits.</summary>
    public static Image Plain(RectNode rect, Color color, Sprite? sprite = null)
    {
        var image = rect.AddImage(color, sprite);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A full-screen dim layer that catches the pointer, so nothing under a menu is pressed.</summary>
    public static Image DimLayer(Component parent, Color? color = null)
    {
        var image = Ui.Create(parent, "Dim").StretchFull().AddImage(color ?? Dim);
        return image;
    }

    /// <summary>A label filling <paramref name="rect"/>.</summary>
    public static UiText Text(RectNode rect, string text, float size, Color color, bool bold = true, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var label = rect.AddText(text, size, color, alignment);
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label sized down from <paramref name="size"/> (to <paramref name="smallest"/>) to fit its rectangle, for texts set at run time.</summary>
    public static UiText FitText(RectNode rect, string text, float size, Color color, float smallest = MinimumFontSize, bool bold = true)
    {
        var label = Text(rect, text, size, color, bold);
        label.AutoSize = true;
        label.FontSizeMax = size;
        label.FontSizeMin = smallest;
        return label;
    }

    public static UiText Label(Component parent, string name, string text, float size, Color color, Vector2 position, Vector2 rectSize, bool bold = true) =>
        Text(Rect(parent, name, position, rectSize), text, size, color, bold);

    /// <summary>An icon keeping its sprite's shape.</summary>
    public static Image Icon(Component parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Rect(parent, name, anchor, position, size).AddImage(color, sprite);
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Image Icon(Component parent, string name, Sprite sprite, Color color, Vector2 position, Vector2 size) =>
        Icon(parent, name, sprite, color, Anchors.Center, position, size);

    /// <summary>
    /// A rounded button in <paramref name="color"/> with a bold label inset from its edges; the label
    /// shrinks to fit when a longer text is put in.
    /// </summary>
    public static Button Button(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float fontSize = 60f, Color? ink = null, Sprite? sprite = null)
    {
        var rect = Rect(parent, name, anchor, position, size);
        var image = rect.AddImage(color, sprite ?? RoundedSmall);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label.Length > 0)
        {
            var inset = MathF.Min(28f, size.X * 0.1f);
            var text = FitText(Ui.Create(rect, "Label").StretchFull(inset, 6f, inset, 6f), label, fontSize, ink ?? Color.White);
            text.WordWrap = false;
        }
        return button;
    }

    public static Button Button(Component parent, string name, string label, Vector2 position, Vector2 size, Color color, float fontSize = 60f, Color? ink = null) =>
        Button(parent, name, label, Anchors.Center, position, size, color, fontSize, ink);

    /// <summary>
    /// A button that is only its label (a quiet "No thanks"): the label is the button's graphic, on the
    /// button's own object, so code that reads the label's alpha finds it there.
    /// </summary>
    public static Button TextButton(Component parent, string name, string label, Vector2 position, Vector2 size, Color color, float fontSize = 44f)
    {
        var rect = Rect(parent, name, position, size);
        var text = rect.AddText(label, fontSize, color);
        text.Bold = true;
        text.WordWrap = false;
        text.AutoSize = true;
        text.FontSizeMax = fontSize;
        text.FontSizeMin = MinimumFontSize;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = text;
        return button;
    }

    /// <summary>A card: a rounded cream panel with a coloured band across its top holding a bold heading.</summary>
    public static RectNode CardWithBand(Component parent, string name, Vector2 position, Vector2 size, string heading, Color band)
    {
        var card = Rect(parent, name, position, size);
        Panel(card, Card);
        var strip = Band(card, size.X, 140f, band);
        FitText(Ui.Create(strip, "Heading").StretchFull(30f, 10f, 30f, 10f), heading, 68f, Color.White).WordWrap = false;
        return card;
    }

    /// <summary>A coloured strip across the top of a card: rounded like the card above, square where it meets the card below.</summary>
    public static RectNode Band(RectNode card, float width, float height, Color color)
    {
        var strip = Rect(card, "Band", Anchors.Top, Vector2.Zero, new Vector2(width, height));
        Plain(Rect(strip, "Base", Anchors.Bottom, Vector2.Zero, new Vector2(width, height * 0.5f)), color);
        Panel(strip, color);
        return strip;
    }

    /// <summary>The canvas group a fading element is shown and hidden with.</summary>
    public static CanvasGroup FadeGroup(SceneObject obj)
    {
        var group = obj.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        return group;
    }
}
