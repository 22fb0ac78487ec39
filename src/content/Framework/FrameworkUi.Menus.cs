/*
 * Builds the menus and larger panels: main menu with its settings, dialog, next-unlock panel, and
 * the level-failed, level-completed and bonus-reward screens. Each build method lays out its
 * objects under the canvas, keeps the controls the game needs in the shared parts object, and
 * registers the screen with Add, giving it a fade group or an animator with show and hide clip
 * names. The failed and bonus screens hold two alternative layouts, one of them authored inactive,
 * and the owner switches between them through parts. Clip paths such as "Card/Countdown" follow
 * the object names, so names and paths must change together.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using static Kraken.Content.Framework.FrameworkUiClips;
using static Kraken.Content.Framework.FrameworkUiStyle;

namespace Kraken.Content.Framework;

public static partial class FrameworkUi
{
    private sealed partial class Builder
    {
        // ---- main menu ----

        private void BuildMainMenu(Canvas canvas)
        {
            var (root, group) = FadingScreen(canvas, "MainMenu");
            DimLayer(root, Navy.WithAlpha(0.35f));

            // The title starts at HudTop - 140, 20 units below the 120-high settings button. Its
            // two captions fill the box exactly: the lower one starts at -145 and is 95 high,
            // which ends at -240.
            var title = Rect(root, "Title", Anchors.Top, new Vector2(0f, HudTop - 140f), new Vector2(900f, 240f));
            ShadowedText(Rect(title, "Kraken", Anchors.Top, Vector2.Zero, new Vector2(900f, 150f)), "KRAKEN", 150f, Color.White, Navy.WithAlpha(0.6f));
            ShadowedText(Rect(title, "Strike", Anchors.Top, new Vector2(0f, -145f), new Vector2(900f, 95f)), "STRIKE", 90f, Gold, Navy.WithAlpha(0.6f));

            // The top row where the HUD has its own, below the game's health bar.
            var settings = Button(root, "SettingsButton", "", Anchors.TopLeft, new Vector2(40f, HudTop), new Vector2(120f, 120f), Hud, sprite: Pill);
            Icon(settings, "Icon", art.Gear, Color.White, Vector2.Zero, new Vector2(84f, 84f));
            parts.settingsButton = settings;
            // The panel hangs from the menu root and not from the button, so its opening scale
            // leaves the button alone and it fades together with the menu.
            BuildSettingsPanel(root);

            var coins = Rect(root, "Coins", Anchors.TopRight, new Vector2(-40f, HudTop - 5f), new Vector2(300f, 100f));
            parts.mainMenuCoinsText = CoinCount(coins, 100f, "0");

            // The bottom row is laid out by hand: PLAY covers -280 to 280 and the side buttons,
            // 200 wide at 400 either way, begin at 300. Widening one by more than 20 units makes
            // them overlap.
            parts.startLevelButton = Button(root, "StartLevelButton", "PLAY", Anchors.Bottom, new Vector2(0f, 200f), new Vector2(560f, 170f), Go, 84f);
            parts.galleryButton = SideButton(root, "GalleryButton", "LEVELS", art.Levels, -400f);
            parts.shopButton = SideButton(root, "ShopButton", "SHOP", art.Bag, 400f);
            Add(UIElementType.MainMenu, group);
        }

        /// <summary>The panel beside the settings button, opened sideways from its left edge; authored closed.</summary>
        private void BuildSettingsPanel(RectNode root)
        {
            // The settings button ends at 40 + 120 = 160, so the panel starts 16 units to its
            // right. The two 100-wide switches at 20 and 130 leave 20 units free at both ends of
            // its 250 width.
            var panel = Rect(root, "SettingsPanel", Anchors.TopLeft, new Vector2(176f, HudTop), new Vector2(250f, 120f));
            Panel(panel, Hud, Pill);
            parts.settingsVibrationButton = Toggle(panel, "VibrationButton", art.Vibration, 20f);
            parts.settingsSoundButton = Toggle(panel, "SoundButton", art.Sound, 130f);
            // The empty path animates the panel itself, and just its width. Opening overshoots to
            // 1.06 before settling at 1. The player is stored in parts instead of being registered
            // with Add, so the owner of the settings button has to play the clips.
            parts.settingsPanel = Player(panel.SceneObject, null,
                Clip(SettingsPanelShow, c => c.SetCurve("", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.14f, 1.06f), new Keyframe(0.2f, 1f)))),
                Clip(SettingsPanelHide, c => c.SetCurve("", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.15f, 0f)))));
            // Zero width is the closed state: it equals the first key of the show clip and the
            // last key of the hide clip, so the first opening starts without a jump.
            panel.Scale = new Vector2(0f, 1f);
        }

        /// <summary>A switch: the button's own image is the icon, tinted to show whether it is on.</summary>
        private static Button Toggle(RectNode panel, string name, Sprite icon, float left)
        {
            var rect = Rect(panel, name, Anchors.Left, new Vector2(left, 0f), new Vector2(100f, 100f));
            var image = rect.AddImage(Color.White, icon);
            // The icon is drawn as one plain picture with its proportions kept, not stretched like
            // a panel background.
            image.Type = ImageType.Simple;
            image.PreserveAspect = true;
            var button = rect.SceneObject.AddComponent<Button>();
            // Names the icon as the graphic the button acts on; there is no separate background
            // behind it.
            button.TargetGraphic = image;
            return button;
        }

        /// <summary>
        /// Makes a main menu button with an icon over a caption. The built-in caption is left empty
        /// because the text needs its own box at the bottom: that box ends 66 units up, about where
        /// the raised icon begins.
        /// </summary>
        private Button SideButton(RectNode root, string name, string label, Sprite icon, float x)
        {
            var button = Button(root, name, "", Anchors.Bottom, new Vector2(x, 200f), new Vector2(200f, 170f), Purple);
            Icon(button, "Icon", icon, Color.White, new Vector2(0f, 22f), new Vector2(84f, 84f));
            FitText(Rect(button, "Label", Anchors.Bottom, new Vector2(0f, 10f), new Vector2(180f, 56f)), label, 38f, Color.White).WordWrap = false;
            return button;
        }

        // ---- dialog ----

        private void BuildDialog(Canvas canvas)
        {
            var root = Ui.Create(canvas, "Dialog").StretchFull();
            DimLayer(root);
            // The question covers -55 to 245 vertically and the buttons -255 to -115, so a long
            // text has 60 units to spare before it reaches them.
            var card = Rect(root, "Card", Vector2.Zero, new Vector2(840f, 600f));
            Panel(card, Card);
            // The question is a placeholder. The label and both buttons are stored so that the
            // code that opens the dialog can set the text and handle the answer.
            parts.dialogLabel = FitText(Rect(card, "Label", new Vector2(0f, 95f), new Vector2(760f, 300f)), "Are you sure?", 64f, Ink);
            parts.dialogNoButton = Button(card, "NoButton", "NO", new Vector2(-190f, -185f), new Vector2(320f, 140f), Back, 64f);
            parts.dialogYesButton = Button(card, "YesButton", "YES", new Vector2(190f, -185f), new Vector2(320f, 140f), Go, 64f);
            // The player sits on the root but its clips address the card, so the card pops in
            // front of the dim layer without scaling it.
            var player = Player(root.SceneObject, null,
                Clip(DialogShow, c => c.Pop("Card", 0f, 0.3f)),
                Clip(DialogHide, c => c.Shrink("Card", 0.2f)));
            Add(UIElementType.Dialog, player, DialogShow, DialogHide);
        }

        // ---- next unlock ----

        private void BuildNextUnlockPanel(Canvas canvas)
        {
            // The panel spans 190 down to -230, which fits between the level-completed caption,
            // ending at 195, and that menu's buttons, starting at -285. A taller panel would run
            // into them.
            var root = Rect(canvas, "NextUnlockPanel", new Vector2(0f, -20f), new Vector2(680f, 420f));
            var card = Ui.Create(root, "Card").StretchFull();
            Panel(card, Card);
            var band = Band(card, 680f, 96f, Purple);
            FitText(Ui.Create(band, "Heading").StretchFull(30f, 8f, 30f, 8f), "NEXT UNLOCK", 54f, Color.White).WordWrap = false;

            var frame = Rect(card, "IconFrame", new Vector2(-200f, -50f), new Vector2(220f, 220f));
            Panel(frame, CardShade);
            parts.nextUnlockIcon = Icon(frame, "Icon", art.Badge, Color.White, Vector2.Zero, new Vector2(170f, 170f));
            // Anchored to the frame's bottom right corner and pushed 10 units outwards, so the
            // padlock badge overhangs the picture. Its object is stored on its own so that it can
            // be hidden without the icon.
            var lockIcon = Rect(frame, "LockIcon", Anchors.BottomRight, new Vector2(10f, -10f), new Vector2(90f, 90f));
            Panel(lockIcon, Ink, Pill);
            Icon(lockIcon, "Padlock", art.Padlock, Color.White, Vector2.Zero, new Vector2(64f, 64f));
            parts.nextUnlockLockIcon = lockIcon.SceneObject;

            var bar = Rect(card, "Bar", new Vector2(120f, -30f), new Vector2(380f, 64f));
            Panel(bar, Track, Pill);
            // The fill lives in an area inset by 6, which leaves the track visible as a rim. It
            // starts at 0 to agree with the "0%" text; the two are stored separately, so whoever
            // updates one must update the other.
            var fill = Ui.Create(Ui.Create(bar, "FillArea").StretchFull(6f, 6f, 6f, 6f), "Fill").StretchFull().SceneObject.AddComponent<SlicedFilledImage>();
            fill.Color = Go;
            fill.Sprite = Pill;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            parts.nextUnlockProgress = fill;
            parts.nextUnlockProgressText = Text(Ui.Create(bar, "Percent").StretchFull(12f, 2f, 12f, 2f), "0%", 44f, Color.White);
            parts.nextUnlockProgressText.WordWrap = false;

            var equip = Button(card, "EquipButton", "EQUIP", new Vector2(120f, -135f), new Vector2(300f, 100f), Go, 56f);
            // Starts hidden, because there is nothing to equip until an item is unlocked; the
            // holder of the stored button has to activate it.
            equip.SceneObject.SetActive(false);
            parts.nextUnlockEquipButton = equip;

            var unlocked = Ui.Create(card, "Unlocked").StretchFull();
            // The ribbon has the same centre as the progress bar and is 10 units larger on every
            // side, so it covers the bar completely when the unlock is shown.
            var ribbon = Rect(unlocked, "Ribbon", new Vector2(120f, -30f), new Vector2(400f, 84f));
            Panel(ribbon, Gold, Pill);
            FitText(Ui.Create(ribbon, "Label").StretchFull(24f, 4f, 24f, 4f), "UNLOCKED!", 52f, GoldInk).WordWrap = false;
            Icon(unlocked, "Sparkle1", art.Star, Gold, new Vector2(-300f, 50f), new Vector2(56f, 56f));
            Icon(unlocked, "Sparkle2", art.Star, Color.White, new Vector2(-95f, 40f), new Vector2(44f, 44f));
            Icon(unlocked, "Sparkle3", art.Star, Gold, new Vector2(-110f, -150f), new Vector2(40f, 40f));
            // The pops are staggered: the ribbon starts at 0 and the sparkles at 0.1, 0.2 and 0.3,
            // the last ending at 0.6. This player is separate from the panel's own, so the unlock
            // can play while the panel is already open.
            parts.nextUnlockUnlockedAnim = Player(unlocked.SceneObject, Clip(NextUnlockUnlocked, c => c
                .Pop("Ribbon", 0f, 0.35f, 1.2f)
                .Pop("Sparkle1", 0.1f, 0.4f, 1.5f)
                .Pop("Sparkle2", 0.2f, 0.5f, 1.5f)
                .Pop("Sparkle3", 0.3f, 0.6f, 1.5f)));
            // Hidden until the unlock happens, otherwise the ribbon would cover the progress bar
            // from the start.
            unlocked.SceneObject.SetActive(false);

            var player = Player(root.SceneObject, null,
                Clip(NextUnlockPanelShow, c => c.Pop("Card", 0f, 0.3f)),
                Clip(NextUnlockPanelHide, c => c.Shrink("Card", 0.2f)));
            Add(UIElementType.NextUnlockPanel, player, NextUnlockPanelShow, NextUnlockPanelHide);
        }

        // ---- level failed ----

        private void BuildLevelFailedMenu(Canvas canvas)
        {
            var (root, group) = FadingScreen(canvas, "LevelFailedMenu");
            DimLayer(root);

            // The variant a game gets until it picks one: a plain restart.
            var plain = Ui.Create(root, "RestartOnly").StretchFull();
            var card = CardWithBand(plain, "Card", new Vector2(0f, 20f), new Vector2(840f, 640f), "LEVEL FAILED", Slate);
            Label(card, "Message", "Don't give up!", 64f, SoftInk, new Vector2(0f, 90f), new Vector2(760f, 120f));
            parts.levelFailedRestartButton = Button(card, "RestartButton", "TRY AGAIN", new Vector2(0f, -170f), new Vector2(520f, 150f), Back, 64f);
            // The button starts its pop at 0.2, before the card has finished at 0.35, so the two
            // read as one movement. The player sits on this layout's own object, apart from the
            // menu's fade.
            parts.levelFailedRestartOnlyModeAnim = Player(plain.SceneObject,
                Clip(LevelFailedPanelAppear, c => c.Pop("Card", 0f, 0.35f).Pop("Card/RestartButton", 0.2f, 0.55f)));

            // The advert variant: a countdown ring round the restart mark, after which the level is skipped.
            var advert = Ui.Create(root, "AllowSkip").StretchFull();
            // This card is 180 units taller than the plain one to make room for the countdown and
            // for a second way out under the rewarded button.
            var card2 = CardWithBand(advert, "Card", new Vector2(0f, 20f), new Vector2(840f, 820f), "LEVEL FAILED", Slate);
            var ring = Rect(card2, "Countdown", new Vector2(0f, 110f), new Vector2(260f, 260f));
            // The ring is made of stacked discs: 260 for the outline, 236 for the gold fill and
            // 172 for the middle. That shows a 12-unit dark rim round a 32-unit gold band. Outline
            // and fill are stored separately because both can be cut as the countdown runs.
            parts.levelFailedCountdownOutline = Radial(Ui.Create(ring, "Outline").StretchFull(), Ink);
            parts.levelFailedCountdown = Radial(Rect(ring, "Fill", Vector2.Zero, new Vector2(236f, 236f)), Gold);
            var inner = Rect(ring, "Inner", Vector2.Zero, new Vector2(172f, 172f));
            Panel(inner, Card, Pill);
            Icon(inner, "Icon", art.Restart, Ink, Vector2.Zero, new Vector2(112f, 112f));

            // The button's own caption stays empty; icon and label are separate objects so that
            // NoAdvertLook can take both and exchange them for the no-advert text.
            var rewarded = Button(card2, "RestartButtonRewarded", "", new Vector2(0f, -130f), new Vector2(520f, 150f), Purple);
            var retryIcon = Icon(rewarded, "Icon", art.Video, Color.White, new Vector2(-165f, 0f), new Vector2(96f, 96f));
            var retryLabel = FitText(Rect(rewarded, "Label", new Vector2(50f, 0f), new Vector2(320f, 110f)), "RETRY", 64f, Color.White);
            retryLabel.WordWrap = false;
            NoAdvertLook(rewarded, Color.White, 64f, retryIcon, retryLabel);
            parts.levelFailedRestartButtonRewarded = rewarded;
            parts.levelFailedContinueButton = TextButton(card2, "ContinueButton", "No thanks", new Vector2(0f, -300f), new Vector2(420f, 80f), SoftInk, 48f);
            // Card, countdown and rewarded button follow one another, overlapping slightly. For
            // the continue button the activation time and the start of its pop must both stay at
            // 1.2; if it became active sooner, it would be there before its entrance.
            parts.levelFailedAllowSkipModeAnim = StateMachine(advert.SceneObject, "LevelFailedAllowSkip",
                Clip(LevelFailedPanelAppearAdvancedVariant, c => c
                    .Pop("Card", 0f, 0.35f)
                    .Pop("Card/Countdown", 0.15f, 0.5f)
                    .Pop("Card/RestartButtonRewarded", 0.35f, 0.7f)
                    // The way out comes late, so the advert is the first thing offered.
                    .ActiveFrom("Card/ContinueButton", 1.2f)
                    .Pop("Card/ContinueButton", 1.2f, 1.45f, 1.05f)));
            // Leaves the plain layout as the one in use. Both layouts fill the same screen, so the
            // owner must deactivate one when it activates the other.
            advert.SceneObject.SetActive(false);
            Add(UIElementType.LevelFailedMenu, group);
        }

        /// <summary>A disc filled clockwise from the top: the fill's wedge cut from the round sprite.</summary>
        private Image Radial(RectNode rect, Color color)
        {
            var image = rect.AddImage(color, art.Circle);
            // The image must be of the Filled type for the radial settings to apply. With these,
            // an amount of 0.25 leaves the quarter from the top round to the right.
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            // The origin is stored as an integer whose meaning depends on the fill method, so the
            // full-circle method needs a value from Origin360.
            image.FillOrigin = (int)Origin360.Top;
            image.FillClockwise = true;
            // Starts as a complete disc; the countdown is shown by lowering this amount.
            image.FillAmount = 1f;
            image.RaycastTarget = false;
            return image;
        }

        // ---- level completed ----

        private void BuildLevelCompletedMenu(Canvas canvas)
        {
            var root = Ui.Create(canvas, "LevelCompletedMenu").StretchFull();
            DimLayer(root, Navy.WithAlpha(0.45f));
            // Caption and buttons share this holder so that the hide clip can shrink them as one,
            // while the dim layer stays outside it and keeps covering the screen.
            var content = Ui.Create(root, "Content").StretchFull();
            // Caption above the next-unlock panel, buttons below it; on a landscape screen the caption clears the game's health bar.
            var caption = Rect(content, "Caption", new Vector2(0f, 280f), new Vector2(1000f, 170f));
            parts.levelCompletedText = FitText(caption, "LEVEL COMPLETE!", 100f, Color.White);
            parts.levelCompletedText.WordWrap = false;

            // The 700-wide row holds a 150-wide restart button on the left and a 500-wide next
            // button on the right, which leaves a gap of 50.
            var buttons = Rect(content, "Buttons", new Vector2(0f, -360f), new Vector2(700f, 150f));
            var restart = Button(buttons, "RestartButton", "", Anchors.Left, Vector2.Zero, new Vector2(150f, 150f), Back, sprite: Pill);
            Icon(restart, "Icon", art.Restart, Color.White, Vector2.Zero, new Vector2(100f, 100f));
            parts.levelCompletedRestartButton = restart;
            parts.levelCompletedNextLevelButton = Button(buttons, "NextLevelButton", "NEXT", Anchors.Right, Vector2.Zero, new Vector2(500f, 150f), Go, 80f);

            // The hide clip leaves Content shrunk, so the show clip holds its scale at 1 for the
            // full 0.6; without that curve the menu would stay shrunk when shown a second time.
            // Caption and buttons then pop inside it.
            var animator = StateMachine(root.SceneObject, "LevelCompletedMenu",
                Clip(LevelCompletedMenuShow, c => c
                    .Scale("Content", AnimationCurve.Constant(0f, 0.6f, 1f))
                    .Pop("Content/Caption", 0f, 0.45f, 1.15f)
                    .Pop("Content/Buttons", 0.25f, 0.6f)),
                Clip(LevelCompletedMenuHide, c => c.Shrink("Content", 0.25f)));
            Add(UIElementType.LevelCompletedMenu, animator, LevelCompletedMenuShow, LevelCompletedMenuHide);
        }

        // ---- bonus level reward ----

        private void BuildBonusLevelRewardMenu(Canvas canvas)
        {
            var root = Ui.Create(canvas, "BonusLevelRewardMenu").StretchFull();
            DimLayer(root);
            // Both reward layouts are children of this one card, so a single pair of show and hide
            // clips serves whichever is active.
            var card = CardWithBand(root, "Card", Vector2.Zero, new Vector2(900f, 900f), "BONUS REWARD", Purple);

            var stick = Ui.Create(card, "RotatingStick").StretchFull();
            BuildGauge(stick);
            var amount = Rect(stick, "Amount", new Vector2(0f, -185f), new Vector2(420f, 100f));
            parts.bonusLevelRewardV1Amount = FitText(Rect(amount, "Label", new Vector2(-55f, 0f), new Vector2(300f, 100f)), "100", 84f, Ink);
            // Right alignment keeps the number's end next to the coin however many digits it has.
            // The label's box ends at 95 and the coin's begins at 108.
            parts.bonusLevelRewardV1Amount.Alignment = UiAlignment.MiddleRight;
            parts.bonusLevelRewardV1Amount.WordWrap = false;
            Coin(amount, "Coin", new Vector2(150f, 0f), 84f);
            var ad = Button(stick, "AdButton", "", new Vector2(0f, -305f), new Vector2(480f, 120f), Gold);
            var adIcon = Icon(ad, "Icon", art.Video, GoldInk, new Vector2(-150f, 0f), new Vector2(80f, 80f));
            var adLabel = FitText(Rect(ad, "Label", new Vector2(45f, 0f), new Vector2(300f, 100f)), "CLAIM", 60f, GoldInk);
            adLabel.WordWrap = false;
            // Hands the icon and label over so that they can give way to the no-advert text. The
            // ink matches the button's dark-on-gold look.
            NoAdvertLook(ad, GoldInk, 60f, adIcon, adLabel);
            // It acts on pointer down; the button on the same object only carries the interactable state.
            parts.bonusLevelRewardV1AdButton = ad.SceneObject.AddComponent<PointerEventListener>();
            parts.bonusLevelRewardV1ContinueButton = TextButton(stick, "ContinueButton", "No thanks", new Vector2(0f, -410f), new Vector2(380f, 70f), SoftInk, 44f);
            // The whole layout object is stored, so the owner can switch this version on or off
            // without touching its parts one by one.
            parts.bonusLevelRewardV1 = stick.SceneObject;

            var fixedReward = Ui.Create(card, "PredefinedMultiplier").StretchFull();
            Coin(fixedReward, "Coin", new Vector2(0f, 120f), 220f);
            parts.bonusLevelRewardV2Amount = FitText(Rect(fixedReward, "Amount", new Vector2(0f, -55f), new Vector2(600f, 120f)), "100", 100f, Ink);
            parts.bonusLevelRewardV2Amount.WordWrap = false;
            var claim = Button(fixedReward, "AdButton", "", new Vector2(0f, -215f), new Vector2(520f, 140f), Go);
            var claimIcon = Icon(claim, "Icon", art.Video, Color.White, new Vector2(-170f, 0f), new Vector2(90f, 90f));
            // This label has two users: the owner writes the multiplier into it through parts, and
            // NoAdvertLook below hides or shows its object. "x3 CLAIM" is a placeholder.
            parts.bonusLevelRewardV2ClaimText = FitText(Rect(claim, "Label", new Vector2(50f, 0f), new Vector2(340f, 110f)), "x3 CLAIM", 64f, Color.White);
            parts.bonusLevelRewardV2ClaimText.WordWrap = false;
            NoAdvertLook(claim, Color.White, 64f, claimIcon, parts.bonusLevelRewardV2ClaimText);
            parts.bonusLevelRewardV2AdButton = claim;
            parts.bonusLevelRewardV2ContinueButton = TextButton(fixedReward, "ContinueButton", "No thanks", new Vector2(0f, -360f), new Vector2(380f, 70f), SoftInk, 44f);
            parts.bonusLevelRewardV2 = fixedReward.SceneObject;
            // The variant a game gets until it picks one: the swinging stick.
            fixedReward.SceneObject.SetActive(false);

            var animator = StateMachine(root.SceneObject, "BonusLevelRewardMenu",
                Clip(BonusLevelRewardMenuShow, c => c.Pop("Card", 0f, 0.35f)),
                Clip(BonusLevelRewardMenuHide, c => c.Shrink("Card", 0.25f)));
            Add(UIElementType.BonusLevelRewardMenu, animator, BonusLevelRewardMenuShow, BonusLevelRewardMenuHide);
        }

        /// <summary>
        /// The multiplier bar: an arc of bands round the stick's pivot, coloured by the multiplier the
        /// stick gives there (the bands' edges are <see cref="StickAngles"/>), and the swinging stick.
        /// </summary>
        private void BuildGauge(RectNode parent)
        {
            // The arc is made of small upright blocks, one every 5 degrees. At a radius of 300
            // that step is about 26.2 units long, so blocks 28 wide overlap a little and look
            // continuous. A larger step or radius needs wider blocks.
            const float radius = 300f;
            const float step = 5f;
            var gauge = Rect(parent, "Gauge", new Vector2(0f, -100f), new Vector2(10f, 10f));
            // Ordered from the middle outwards and indexed by BandOf, which can return as much as
            // the number of edges. StickAngles may therefore hold three edges at most unless
            // colours are added.
            Color[] bands = [Gold, Go, Back, Red];
            // The coloured arc goes 3 degrees beyond the stick's swing on both sides, so the
            // needle does not reach the very end of the bar.
            var arc = StickSwingDegrees + 3f;
            // The angle is the middle of a block, hence the start half a step inside the arc. An
            // arc of 50, for example, would give middles from -47.5 to 47.5, which is 20 blocks.
            for (var a = -arc + step * 0.5f; a < arc; a += step)
            {
                // The sign is dropped because the bands mirror each other left and right of the
                // middle.
                var band = BandOf(MathF.Abs(a));
                var segment = Rect(gauge, $"Band{(int)MathF.Round(a * 10f)}", Polar(radius, a), new Vector2(28f, 46f));
                // Polar counts degrees clockwise while a positive rotation turns anticlockwise, so
                // the sign is reversed to keep the block pointing away from the centre.
                segment.Rotation = -a;
                segment.AddImage(bands[band]).RaycastTarget = false;
            }
            // One label in the middle of each band, either side.
            var edges = StickAngles;
            // There is one band more than there are edges, so the loop includes edges.Length; the
            // outermost band has no edge of its own and ends at the arc.
            for (var b = 0; b <= edges.Length; b++)
            {
                var from = b == 0 ? 0f : edges[b - 1];
                var to = b < edges.Length ? edges[b] : arc;
                // The first band lies across the middle, so its label goes at 0 and not halfway to
                // its edge; the others get the middle of their range.
                var mid = b == 0 ? 0f : (from + to) * 0.5f;
                // The multiplier falls by one per band and ends at 2 on the outside. With three
                // edges the labels are x5, x4, x3 and x2.
                var text = "x" + (edges.Length + 2 - b);
                // The middle band gets one label and the rest get one on either side. The cast
                // gives both branches of the choice a common type.
                foreach (var side in b == 0 ? (ReadOnlySpan<float>)[1f] : [-1f, 1f])
                {
                    // The labels sit 68 units outside the bar's middle line. The blocks end 23
                    // units out and the 56-high text begins 40 units out, so 17 units stay clear.
                    var label = Label(gauge, $"Label{text}{(side < 0 ? "L" : "R")}", text, 44f, Ink, Polar(radius + 68f, mid * side), new Vector2(100f, 56f));
                    label.WordWrap = false;
                    label.RectNode.Rotation = -mid * side;
                }
            }

            // Needle, tip and knob are children of this small object at the centre of the arc, so
            // turning it swings them together. The needle runs from 0 to 300 to meet the bar; its
            // literals must follow if the radius changes.
            var stick = Rect(gauge, "Stick", Vector2.Zero, new Vector2(10f, 10f));
            Rect(stick, "Needle", new Vector2(0f, 150f), new Vector2(14f, 300f)).AddImage(Ink).RaycastTarget = false;
            Icon(stick, "Tip", art.Circle, Red, new Vector2(0f, 300f), new Vector2(34f, 34f));
            Icon(stick, "Knob", art.Circle, Ink, Vector2.Zero, new Vector2(64f, 64f));
            parts.bonusLevelRewardBarStick = StateMachine(stick.SceneObject, "BonusLevelRewardStick", FrameworkUiClips.StickSwing());
        }

        /// <summary>Index of the band an angle falls in: 0 inside the first edge, one more past each edge.</summary>
        private static int BandOf(float angle)
        {
            var band = 0;
            // The edges must be in ascending order, because the search stops at the first one that
            // is not passed. With edges of 10, 20 and 30, an angle of 15 gives 1 and 35 gives 3.
            // Callers pass the absolute angle.
            foreach (var edge in StickAngles)
            {
                // An angle exactly on an edge belongs to the inner band.
                if (angle <= edge)
                    break;
                band++;
            }
            return band;
        }

        /// <summary>A point <paramref name="radius"/> from the origin, <paramref name="degrees"/> clockwise from straight up.</summary>
        private static Vector2 Polar(float radius, float degrees)
        {
            // Sine gives x and cosine gives y, the reverse of the usual order, because the angle
            // is measured from straight up: 0 gives (0, radius) and 90 gives (radius, 0).
            var r = degrees * MathUtil.Deg2Rad;
            return new Vector2(MathF.Sin(r), MathF.Cos(r)) * radius;
        }
    }
}
