using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Content.Screens;

/// <summary>
/// The game's in-level screen: a full-screen input area for aiming, the kraken's health bar at the top,
/// the restart button in the top-left corner and the two end panels. Returns the screen's manager.
/// </summary>
public static class InLevelScreen
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    private static readonly Color s_barBack = Color.FromHex("#1B2A3A");
    private static readonly Color s_barFill = Color.FromHex("#E8434F");
    private static readonly Color s_winBand = Color.FromHex("#7B2FBE");
    private static readonly Color s_loseBand = Color.FromHex("#3A4A5C");
    private static readonly Color s_damage = Color.FromHex("#E0162B");
    private static readonly Color s_hintBack = new(0.04f, 0.1f, 0.18f, 0.55f);
    private static readonly Color s_scoreInk = Color.FromHex("#6B4A2E");
    private static readonly Color s_wrapFill = Color.FromHex("#B04AE0");

    /// <summary>
    /// The smallest font size of the screen's labels, in canvas units: on a 270×480 window (a quarter
    /// of the reference) a capital still stands 10 pixels tall.
    /// </summary>
    public const float MinFontSize = 58f;

    /// <summary>Builds the screen; <paramref name="receiver"/> is the aiming input area the input manager listens to.</summary>
    public static GUIManager Build(out InputReceiver receiver)
    {
        var canvas = Ui.CreateCanvas("InLevelCanvas", ReferenceResolution, 0.5f, sortOrder: 10);

        var input = Ui.Create(canvas, "InputArea").StretchFull();
        input.SceneObject.AddComponent<NonDrawingGraphic>();
        receiver = input.SceneObject.AddComponent<InputReceiver>();

        var wash = Ui.Create(canvas, "DamageFlash").StretchFull().AddImage(s_damage.WithAlpha(0f));
        wash.RaycastTarget = false;
        wash.SceneObject.AddComponent<DamageFlash>().Wash = wash;

        // The top of the HUD is one panel, so that a notch moves it down as a whole and keeps its layout.
        var top = Ui.Create(canvas, "TopPanel", Anchors.TopLeft, Anchors.TopRight, Anchors.Top, Vector2.Zero, new Vector2(0, HudLayout.UprightPanelHeight));
        var bar = BuildHealthBar(top, out var healthValue);
        var hint = BuildHint(top);

        var restart = Ui.CreateButton(top, "LeftTopReplayButton", "\u21bb", Anchors.TopLeft, new Vector2(40, -40), new Vector2(130, 130), sprite: PanelStyle.RoundedButton);
        restart.Node.GetComponent<RectNode>()!.Pivot = Anchors.TopLeft;
        restart.TargetGraphic!.Color = new Color(1, 1, 1, 0.85f);
        restart.SceneObject.GetComponentInChildren<UiText>()!.FontSize = MinFontSize + 12f;

        var (level, wrap) = BuildProgress(top, bar, healthValue);

        var layout = canvas.SceneObject.AddComponent<HudLayout>();
        layout.Panel = top;
        layout.Restart = restart.GetComponent<RectNode>();
        layout.Health = bar.GetComponent<RectNode>();
        layout.Level = level;
        layout.Wrap = wrap;
        layout.Hint = hint;
        layout.Apply();

        var completed = BuildPanel(canvas, "LevelCompletedPanel", "Ship destroyed!", "The sea is yours", "ContinueButton", "Continue", PanelStyle.GoButton, s_winBand, true, out var continueButton);
        var failed = BuildPanel(canvas, "LevelFailedPanel", "The kraken retreats", "Try this ship again", "ReplayButton", "Retry", PanelStyle.BackButton, s_loseBand, false, out var replayButton);

        // The end panels' cards sit in the middle of the screen, clear of any notch or banner; only
        // the top panel reaches an edge.
        var notch = canvas.SceneObject.AddComponent<NotchCompensator>();
        notch.referenceResolution = CanvasHeight(canvas);
        notch.topPanels = [top];

        var gui = canvas.SceneObject.AddComponent<GUIManager>();
        gui.healthBar = bar;
        gui.leftTopReplayButton = restart;
        gui.levelCompletedPanel = completed;
        gui.continueButton = continueButton;
        gui.levelFailedPanel = failed;
        gui.replayButton = replayButton;
        return gui;
    }

    /// <summary>The canvas's height in UI units on the screen as it is now (what turns screen pixels into units).</summary>
    private static float CanvasHeight(Canvas canvas)
    {
        var height = canvas.RectNode.Height;
        return height > 0f ? height : ReferenceResolution.Y;
    }

    private static RectNode BuildHint(Component parent)
    {
        var root = Ui.Create(parent, "StrikeHint", Anchors.Top, new Vector2(0, HudLayout.UprightHintY), new Vector2(1000, 160));
        root.AddImage(s_hintBack, PanelStyle.RoundedButton).RaycastTarget = false;
        // Two lines if it must: the text stays inside its banner, at a size still readable on a small window.
        var label = Ui.Create(root, "Label").StretchFull(24f, 8f, 24f, 8f).AddText(StrikeHint.DragText, MinFontSize, Color.White);
        label.Bold = true;
        label.RaycastTarget = false;
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var hint = root.SceneObject.AddComponent<StrikeHint>();
        hint.Label = label;
        hint.Group = group;
        return root;
    }

    /// <summary>The level's number and the wrap's bar, in a group that fades out with the health bar.</summary>
    private static (RectNode level, RectNode wrap) BuildProgress(RectNode top, HealthBar bar, UiText healthValue)
    {
        var level = Ui.Create(top, "LevelLabel", Anchors.TopLeft, new Vector2(40, -182), new Vector2(330, 76));
        var levelText = level.AddText("LEVEL 1", MinFontSize, Color.White, UiAlignment.MiddleLeft);
        levelText.Bold = true;
        levelText.RaycastTarget = false;
        level.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        var wrap = Ui.Create(top, "WrapBar", Anchors.TopLeft, new Vector2(390, -184), new Vector2(650, 72));
        var wrapGroup = wrap.SceneObject.AddComponent<CanvasGroup>();
        wrapGroup.BlocksRaycasts = false;
        Ui.CreateImage(wrap, "Frame", Color.FromHex("#0B1520")).RaycastTarget = false;
        var slider = Ui.Create(wrap, "Slider").StretchFull(6f, 6f, 6f, 6f);
        var wrapSlider = BuildSlider(slider, s_wrapFill);
        var wrapLabel = Ui.CreateText(wrap, "Label", "WRAP 0%", MinFontSize, Color.White);
        wrapLabel.Bold = true;

        var hud = top.SceneObject.AddComponent<InLevelHud>();
        hud.LevelLabel = levelText;
        hud.HealthValue = healthValue;
        hud.WrapBar = wrapSlider;
        hud.WrapLabel = wrapLabel;
        hud.BarGroup = bar.GetComponent<CanvasGroup>();
        hud.Groups = [level.SceneObject.GetComponent<CanvasGroup>()!, wrapGroup];
        return (level, wrap);
    }

    private static Slider BuildSlider(RectNode area, Color fill)
    {
        var slider = Ui.CreateSlider(area, "Fill", Anchors.Center, Vector2.Zero, Vector2.Zero, handleWidth: 0f);
        slider.GetComponent<RectNode>()!.StretchFull();
        slider.Interactable = false;
        slider.GetComponent<Image>()!.Color = s_barBack;
        slider.FillRect!.GetComponent<Image>()!.Color = fill;
        slider.HandleRect!.SceneObject.SetActive(false);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0f;
        return slider;
    }

    private static HealthBar BuildHealthBar(Component parent, out UiText value)
    {
        var root = Ui.Create(parent, "HealthBar", Anchors.Top, new Vector2(-20, -48), new Vector2(520, 84));
        root.SceneObject.AddComponent<CanvasGroup>();
        var handle = Ui.Create(root, "Handle").StretchFull();
        Ui.CreateImage(handle, "Frame", Color.FromHex("#0B1520")).RaycastTarget = false;
        var area = Ui.Create(handle, "SliderArea").StretchFull(8f, 8f, 8f, 8f);
        var slider = BuildSlider(area, s_barFill);
        slider.Value = 1f;
        Ui.CreateText(handle, "Label", "KRAKEN", MinFontSize, Color.White).Bold = true;
        // The health left as a number, just right of the bar; it fades with the bar, and stays still when the bar shakes.
        var number = Ui.Create(root, "HealthValue", new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(250, 0));
        value = number.AddText("5/5", MinFontSize + 6f, Color.White, UiAlignment.MiddleLeft);
        value.Bold = true;
        value.RaycastTarget = false;
        var bar = root.SceneObject.AddComponent<HealthBar>();
        bar.slider = slider;
        bar.healthBarHandle = handle;
        return bar;
    }

    private static SceneObject BuildPanel(Canvas canvas, string name, string title, string subtitle, string buttonName, string buttonLabel,
        Color buttonColor, Color bandColor, bool completed, out Button button)
    {
        var panel = Ui.Create(canvas, name).StretchFull();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        panel.AddImage(PanelStyle.Dim);
        var card = Ui.Create(panel, "Card", Anchors.Center, PanelStyle.CardOffset, PanelStyle.CardSize);
        card.AddImage(PanelStyle.Card).Sprite = PanelStyle.RoundedCard;
        var band = Ui.Create(card, "Band", Anchors.Top, new Vector2(0, 0), new Vector2(840, 140));
        band.AddImage(bandColor).Sprite = PanelStyle.RoundedCard;
        var heading = Ui.Create(band, "Heading").StretchFull().AddText("LEVEL", MinFontSize + 6f, Color.White);
        heading.Bold = true;
        heading.RaycastTarget = false;
        var titleText = Ui.Create(card, "Title", Anchors.Top, new Vector2(0, -150), new Vector2(800, 100)).AddText(title, 62f, PanelStyle.Ink);
        titleText.Bold = true;
        titleText.RaycastTarget = false;
        Ui.Create(card, "Subtitle", Anchors.Top, new Vector2(0, -255), new Vector2(780, 72)).AddText(subtitle, MinFontSize, PanelStyle.Ink).RaycastTarget = false;
        // Two lines when the health part does not fit beside the smashes.
        var score = Ui.Create(card, "Score", Anchors.Top, new Vector2(0, -335), new Vector2(780, 140)).AddText("", MinFontSize, s_scoreInk);
        score.RaycastTarget = false;
        button = Ui.CreateButton(card, buttonName, buttonLabel, Anchors.Bottom, new Vector2(0, 70), new Vector2(500, 150), sprite: PanelStyle.RoundedButton);
        PanelStyle.Paint(button, buttonColor);
        var summary = panel.SceneObject.AddComponent<PanelSummary>();
        summary.Heading = heading;
        summary.Score = score;
        summary.Completed = completed;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
