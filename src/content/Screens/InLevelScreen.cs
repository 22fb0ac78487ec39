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
    private static readonly Color s_panelDim = new(0.02f, 0.05f, 0.1f, 0.72f);
    private static readonly Color s_panelCard = Color.FromHex("#F4E9D2");
    private static readonly Color s_ink = Color.FromHex("#2B1B0E");
    private static readonly Color s_winButton = Color.FromHex("#3FB56B");
    private static readonly Color s_loseButton = Color.FromHex("#E8883A");

    /// <summary>Builds the screen; <paramref name="receiver"/> is the aiming input area the input manager listens to.</summary>
    public static GUIManager Build(out InputReceiver receiver)
    {
        var canvas = Ui.CreateCanvas("InLevelCanvas", ReferenceResolution, 0.5f, sortOrder: 10);

        var input = Ui.Create(canvas, "InputArea").StretchFull();
        input.SceneObject.AddComponent<NonDrawingGraphic>();
        receiver = input.SceneObject.AddComponent<InputReceiver>();

        var bar = BuildHealthBar(canvas);

        var restart = Ui.CreateButton(canvas, "LeftTopReplayButton", "\u21bb", Anchors.TopLeft, new Vector2(60, -60), new Vector2(120, 120));
        restart.Node.GetComponent<RectNode>()!.Pivot = Anchors.TopLeft;
        restart.TargetGraphic!.Color = new Color(1, 1, 1, 0.85f);

        var completed = BuildPanel(canvas, "LevelCompletedPanel", "Ship destroyed!", "The sea is yours", "ContinueButton", "Continue", s_winButton, out var continueButton);
        var failed = BuildPanel(canvas, "LevelFailedPanel", "The kraken retreats", "Try this ship again", "ReplayButton", "Retry", s_loseButton, out var replayButton);

        var gui = canvas.SceneObject.AddComponent<GUIManager>();
        gui.healthBar = bar;
        gui.leftTopReplayButton = restart;
        gui.levelCompletedPanel = completed;
        gui.continueButton = continueButton;
        gui.levelFailedPanel = failed;
        gui.replayButton = replayButton;
        return gui;
    }

    private static HealthBar BuildHealthBar(Canvas canvas)
    {
        var root = Ui.Create(canvas, "HealthBar", Anchors.Top, new Vector2(0, -90), new Vector2(640, 64));
        root.SceneObject.AddComponent<CanvasGroup>();
        var handle = Ui.Create(root, "Handle").StretchFull();
        Ui.CreateImage(handle, "Frame", Color.FromHex("#0B1520")).RaycastTarget = false;
        var slider = Ui.CreateSlider(handle, "Slider", Anchors.Center, Vector2.Zero, new Vector2(612, 40), handleWidth: 0f);
        slider.Interactable = false;
        slider.GetComponent<Image>()!.Color = s_barBack;
        slider.FillRect!.GetComponent<Image>()!.Color = s_barFill;
        slider.HandleRect!.SceneObject.SetActive(false);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 1f;
        Ui.CreateText(handle, "Label", "KRAKEN", 30f, Color.White).Bold = true;
        var bar = root.SceneObject.AddComponent<HealthBar>();
        bar.slider = slider;
        bar.healthBarHandle = handle;
        return bar;
    }

    private static SceneObject BuildPanel(Canvas canvas, string name, string title, string subtitle, string buttonName, string buttonLabel, Color buttonColor, out Button button)
    {
        var panel = Ui.Create(canvas, name).StretchFull();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        panel.AddImage(s_panelDim);
        var card = Ui.Create(panel, "Card", Anchors.Center, new Vector2(0, 60), new Vector2(820, 620));
        card.AddImage(s_panelCard);
        var titleText = Ui.Create(card, "Title", Anchors.Top, new Vector2(0, -110), new Vector2(760, 120)).AddText(title, 72f, s_ink);
        titleText.Bold = true;
        titleText.RaycastTarget = false;
        Ui.Create(card, "Subtitle", Anchors.Center, new Vector2(0, 40), new Vector2(760, 80)).AddText(subtitle, 44f, s_ink).RaycastTarget = false;
        button = Ui.CreateButton(card, buttonName, buttonLabel, Anchors.Bottom, new Vector2(0, 130), new Vector2(480, 140));
        button.TargetGraphic!.Color = buttonColor;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
