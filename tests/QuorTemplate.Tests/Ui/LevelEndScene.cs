/*
 * Builds the scene in which the level-end menus are tested, and records what they ask of the game.
 * The constructor lets UiFixture call Build, which creates the menu objects and assigns them to
 * the UIModule fields, then runs the test's own arrange step. After that it configures the ads
 * module and installs the restart and next-level callbacks. A test then drives time through Run,
 * reads the counters, and disposes the scene, which disposes the fixture.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;
using UiKit = Kraken.Platform.UI.Ui;

namespace QuorTemplateTests.Ui;

/// <summary>
/// The UI fixture with the three level-end menus built in: both failed variants (a 0.4 s default
/// clip; an appear state of <see cref="AppearLength"/> s; the plain restart beside both), the completed menu's caption and buttons,
/// both bonus variants with a stick over the bar [15, 35, 60], and a configured ads module (which has
/// no advert, as shipped). The game's callbacks count their calls and answer <see cref="Accept"/>.
/// </summary>
internal sealed class LevelEndScene : IDisposable
{
    /// <summary>
    /// Tests run this long before the ring starts to drain: with a 5-second ring, AppearLength + 1
    /// seconds after Show the fill is about 0.8.
    /// </summary>
    public const float AppearLength = 0.5f;

    /// <summary>
    /// The arrange step runs after Build, so it can replace or remove what Build assigned, and
    /// before the callbacks below are installed, so any it sets for those two are overwritten.
    /// </summary>
    public LevelEndScene(Action<UIModule>? arrange = null)
    {
        Fixture = new UiFixture((f, ui) =>
        {
            Build(f, ui);
            arrange?.Invoke(ui);
        });
        Ads.SetConfiguration(new AdsConfiguration());
        Ui.RestartLevelButtonClicked = () =>
        {
            Restarts++;
            return Accept;
        };
        Ui.NextLevelButtonClicked = () =>
        {
            Nexts++;
            return Accept;
        };
        // Drops the clicks recorded during set-up, so a test's first TakeClicks returns just its
        // own.
        Fixture.TakeClicks();
    }

    public UiFixture Fixture { get; }

    public UIModule Ui => Fixture.Ui;

    /// <summary>
    /// Read from QuorTemplate on each access; it is there because Build puts an AdsModule on the
    /// root.
    /// </summary>
    public AdsModule Ads => QuorTemplate.Ads!;

    public Dictionary<string, object?> Remote => QuorTemplate.Analytics.remoteData;

    /// <summary>
    /// Read at the moment of each call, so a test can change the answer halfway. The counters rise
    /// even when the answer is false.
    /// </summary>
    public bool Accept { get; set; } = true;

    public int Restarts { get; private set; }

    public int Nexts { get; private set; }

    public CanvasGroup BonusMenu { get; private set; } = null!;

    /// <summary>
    /// A flag about the next interstitial: true means it is going to be skipped, not that one has
    /// been.
    /// </summary>
    public bool InterstitialSkipped => Ads.skipNextInterstitialAd;

    public void Run(float seconds) => Fixture.Run(seconds);

    private void Build(UiFixture f, UIModule ui)
    {
        // The canvas's parent carries the QuorTemplate component, which needs its ads module
        // before the constructor configures it through Ads.
        var root = f.MainCanvas.SceneObject.Node.Parent!;
        root.SceneObject.GetComponent<QuorTemplate>()!.adsModule = new SceneObject("Ads", root).AddComponent<AdsModule>();

        var failed = f.Handler(UIElementType.LevelFailedMenu);
        var plain = UiKit.Create(failed, "RestartOnly").SceneObject.AddComponent<ClipPlayer>();
        // Off, so that a playing clip proves the menu started it.
        plain.PlayAutomatically = false;
        plain.Clip = new AnimationClip("Appear") { Length = 0.4f };
        plain.AddClip(plain.Clip, "Appear");
        ui.levelFailedRestartOnlyModeAnim = plain;
        // Shared by both variants, so a plain restart can be pressed while the countdown runs.
        ui.levelFailedRestartButton = Button(failed, "Restart");

        var controller = new AnimatorController("Failed");
        // The state must bear the name that UIModule looks for, hence its own constant.
        controller.BaseLayer.AddState(UIModule.LEVEL_FAILED_ADVANCED_APPEAR_STATE, new AnimationClip("Appear") { Length = AppearLength });
        var advert = UiKit.Create(failed, "AllowSkip").SceneObject.AddComponent<Animator>();
        advert.Controller = controller;
        ui.levelFailedAllowSkipModeAnim = advert;
        ui.levelFailedRestartButtonRewarded = Button(advert, "Rewarded");
        ui.levelFailedContinueButton = LabelButton(advert, "Continue");
        ui.levelFailedCountdown = UiKit.CreateImage(advert, "Countdown", Color.White);
        ui.levelFailedCountdownOutline = UiKit.CreateImage(advert, "Outline", Color.Black);

        var completed = f.Handler(UIElementType.LevelCompletedMenu);
        ui.levelCompletedText = UiKit.CreateText(completed, "Caption", "LEVEL COMPLETE!", 40);
        ui.levelCompletedRestartButton = Button(completed, "Restart");

        BonusMenu = UiKit.Create(f.MainCanvas, "BonusLevelRewardMenu").StretchFull().SceneObject.AddComponent<CanvasGroup>();
        // Appends an element for the bonus menu to the existing array, keeping the entries already
        // there.
        ui.uiElements = [.. ui.uiElements, new UIElement(UIElementType.BonusLevelRewardMenu, BonusMenu)];
        var stick = UiKit.Create(BonusMenu, "RotatingStick");
        ui.bonusLevelRewardV1 = stick.SceneObject;
        ui.bonusLevelRewardV1Amount = UiKit.CreateText(stick, "Amount", "", 40);
        var ad = Button(stick, "Ad");
        // In this variant the advert button is reached through a pointer listener on the button's
        // object; the second variant uses the Button itself.
        ui.bonusLevelRewardV1AdButton = ad.SceneObject.AddComponent<PointerEventListener>();
        ui.bonusLevelRewardV1ContinueButton = LabelButton(stick, "Continue");
        var swing = new AnimatorController("Stick");
        // Loops, so the stick keeps swinging for as long as a test runs.
        swing.BaseLayer.AddState("Swing", new AnimationClip("Swing", loop: true) { Length = 2f });
        var bar = UiKit.Create(stick, "Stick").SceneObject.AddComponent<Animator>();
        bar.Controller = swing;
        ui.bonusLevelRewardBarStick = bar;
        ui.bonusLevelRewardBarStickAngles = [15f, 35f, 60f];

        var fixedReward = UiKit.Create(BonusMenu, "PredefinedMultiplier");
        ui.bonusLevelRewardV2 = fixedReward.SceneObject;
        ui.bonusLevelRewardV2Amount = UiKit.CreateText(fixedReward, "Amount", "", 40);
        ui.bonusLevelRewardV2ClaimText = UiKit.CreateText(fixedReward, "Claim", "", 40);
        ui.bonusLevelRewardV2AdButton = Button(fixedReward, "Ad");
        ui.bonusLevelRewardV2ContinueButton = LabelButton(fixedReward, "Continue");
    }

    private static Button Button(Component parent, string name) =>
        UiKit.CreateButton(parent, name, "", new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 40f));

    /// <summary>A button that is only a label, the label on the button's own object.</summary>
    private static Button LabelButton(Component parent, string name)
    {
        // Text and button share one object, so a test can get from the button to its label with
        // GetComponent and change the label's alpha.
        var rect = UiKit.Create(parent, name, new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 40f));
        var label = rect.AddText("No thanks", 30);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = label;
        return button;
    }

    public void Dispose() => Fixture.Dispose();
}
