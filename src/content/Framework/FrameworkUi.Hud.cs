/*
 * Builds the in-game HUD: the top row, progress and fever bars, captions, tutorials and three
 * loading bars. A typical build method creates a root under the given canvas, fills it with
 * panels, icons and text, and stores the pieces that change at run time in the shared parts
 * object. It then registers the root with Add under its UIElementType, paired either with a fade
 * group or with an animation player and the names of its show and hide clips. Clips find their
 * targets by child name, so renaming a child such as "Body" or "Ribbon" also means changing the
 * clip that animates it.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;
using static Kraken.Content.Framework.FrameworkUiClips;
using static Kraken.Content.Framework.FrameworkUiStyle;

namespace Kraken.Content.Framework;

public static partial class FrameworkUi
{
    /// <summary>Top of the HUD's first row: below the game's own health bar, restart button and strike hint.</summary>
    public const float HudTop = -265f;

    /// <summary>Checkpoint slots of the progress bar; the last is the bonus.</summary>
    public const int ProgressbarSlotCount = 5;

    private sealed partial class Builder
    {
        // ---- top bar ----

        private void BuildTopRestartButton(Canvas canvas)
        {
            // The caption is empty because the face is the restart icon added next. At 120 by 120
            // the button has its centre at HudTop - 60, level with the 110-high level label that
            // starts 5 units lower.
            var button = Button(canvas, "TopRestartButton", "", Anchors.TopLeft, new Vector2(40f, HudTop), new Vector2(120f, 120f), Hud, sprite: Pill);
            Icon(button, "Icon", art.Restart, Color.White, Vector2.Zero, new Vector2(84f, 84f));
            parts.topRestartLevelButton = button;
            Add(UIElementType.TopRestartButton, FadeGroup(button.SceneObject));
        }

        /// <summary>
        /// Builds the level caption in the middle of the top row. "LEVEL 1" is placeholder text;
        /// the label goes into parts so that the running game can replace it.
        /// </summary>
        private void BuildTopCurrentLevelText(Canvas canvas)
        {
            var root = Rect(canvas, "TopCurrentLevelText", Anchors.Top, new Vector2(0f, HudTop - 5f), new Vector2(360f, 110f));
            Panel(root, Hud, Pill);
            // The 30-unit side insets keep the text off the pill's rounded ends, and with wrapping
            // off a longer level number stays on one line.
            var label = FitText(Ui.Create(root, "Label").StretchFull(30f, 6f, 30f, 6f), "LEVEL 1", 60f, Color.White);
            label.WordWrap = false;
            parts.topCurrentLevelText = label;
            Add(UIElementType.TopCurrentLevelText, FadeGroup(root.SceneObject));
        }

        /// <summary>
        /// Sits in a second row under the coin counter: the counter ends at HudTop - 105 and this
        /// button starts at HudTop - 140, which leaves 35 units between them. Moving one means
        /// checking the other.
        /// </summary>
        private void BuildTopSkipLevelButton(Canvas canvas)
        {
            var button = Button(canvas, "TopSkipLevelButton", "SKIP \u00bb", Anchors.TopRight, new Vector2(-40f, HudTop - 140f), new Vector2(220f, 100f), Hud, 50f, sprite: Pill);
            parts.topSkipLevelButton = button;
            Add(UIElementType.TopSkipLevelButton, FadeGroup(button.SceneObject));
        }

        /// <summary>
        /// Splits the counter into two objects because two things animate it: the root carries the
        /// fade and the inner pill carries the pulse, so neither disturbs the other.
        /// </summary>
        private void BuildTotalCoinsText(Canvas canvas)
        {
            var root = Rect(canvas, "TotalCoinsText", Anchors.TopRight, new Vector2(-40f, HudTop - 5f), new Vector2(300f, 100f));
            // The pulse scales about the pill's middle, not the corner the element is anchored to.
            var pill = Ui.Create(root, "Pill").StretchFull();
            // The empty path makes the pulse act on the object that holds the player, here the
            // pill itself.
            parts.totalCoinsTextAnim = Player(pill.SceneObject, Pulse(TotalCoinsTextPulse, ""));
            parts.totalCoinsText = CoinCount(pill, 100f, "0");
            Add(UIElementType.TotalCoinsText, FadeGroup(root.SceneObject));
        }

        /// <summary>A coin and a number on a dark pill filling <paramref name="pill"/>.</summary>
        private UiText CoinCount(RectNode pill, float size, string text)
        {
            Panel(pill, Hud, Pill);
            // The coin is 8 units in from the left and 16 smaller than the pill's height. For a
            // size of 100 it covers 8 to 92, and the text starts at 104, so the two stay apart at
            // other sizes as well.
            Coin(pill, "Coin", Anchors.Left, new Vector2(8f, 0f), size - 16f);
            var label = FitText(Ui.Create(pill, "Amount").StretchFull(size + 4f, 4f, 26f, 4f), text, size * 0.56f, Color.White);
            label.WordWrap = false;
            return label;
        }

        // ---- progress ----

        private void BuildProgressbar(Canvas canvas)
        {
            var root = Rect(canvas, "Progressbar", Anchors.Top, new Vector2(0f, HudTop - 135f), new Vector2(540f, 110f));
            // The track reaches 220 units either side of the middle and the stage discs are
            // centred at 215, so the discs hide its ends. With a radius of 52 they reach 267, just
            // inside the root's half width of 270.
            var track = Rect(root, "Track", Vector2.Zero, new Vector2(440f, 72f));
            Panel(track, Hud, Pill);
            Panel(Rect(track, "Line", Vector2.Zero, new Vector2(340f, 12f)), Track, Pill);
            var slots = new Image[ProgressbarSlotCount];
            for (var i = 0; i < slots.Length; i++)
            {
                // Centres the row on the root whatever the slot count. For five slots the offsets
                // are -136, -68, 0, 68 and 136; as the icons are 54 wide, 14 units remain between
                // neighbours.
                var x = (i - (slots.Length - 1) * 0.5f) * 68f;
                // The last slot gets the bonus sprite. Code that later swaps sprites in
                // progressbarSlots has to keep that distinction, since the array itself does not
                // mark the bonus.
                slots[i] = Icon(root, $"Slot{i + 1}", i == slots.Length - 1 ? art.SlotInactiveBonus : art.SlotInactive, Color.White,
                    new Vector2(x, 0f), new Vector2(54f, 54f));
            }
            parts.progressbarSlots = slots;
            parts.currentStageText = StageDisc(root, "CurrentStage", -215f, "1", Purple);
            parts.nextStageText = StageDisc(root, "NextStage", 215f, "2", Slate);
            Add(UIElementType.Progressbar, FadeGroup(root.SceneObject));
        }

        /// <summary>
        /// Makes a numbered disc and returns its label, so that the caller can store it. The white
        /// 104 disc under the coloured 90 disc leaves a 7-unit rim; the order of creation matters,
        /// as the coloured one must lie on top.
        /// </summary>
        private static UiText StageDisc(RectNode parent, string name, float x, string text, Color color)
        {
            var disc = Rect(parent, name, new Vector2(x, 0f), new Vector2(104f, 104f));
            Panel(disc, Color.White, Pill);
            var inner = Rect(disc, "Inner", Vector2.Zero, new Vector2(90f, 90f));
            Panel(inner, color, Pill);
            var label = FitText(Ui.Create(inner, "Number").StretchFull(4f, 8f, 4f, 8f), text, 52f, Color.White);
            label.WordWrap = false;
            return label;
        }

        /// <summary>
        /// Builds the fever meter as a bar whose image is cut to length, not resized, so the pill
        /// keeps its shape while it fills.
        /// </summary>
        private void BuildFeverSlider(Canvas canvas)
        {
            var root = Rect(canvas, "FeverSlider", Anchors.Top, new Vector2(0f, HudTop - 262f), new Vector2(600f, 66f));
            Panel(root, Hud, Pill);
            var fillArea = Ui.Create(root, "FillArea").StretchFull(8f, 8f, 8f, 8f);
            var fill = Ui.Create(fillArea, "Fill").StretchFull().AddImage(Color.FromHex("#FF7A22"), Pill);
            fill.RaycastTarget = false;
            // The fill settings work together: the image must be of the Filled type for the amount
            // to count, and the amount starts at 0 so that the bar is empty until the game drives
            // it.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            // The origin is a plain integer read according to the fill method, hence the cast from
            // the horizontal enum. A change of method needs the matching origin enum too.
            fill.FillOrigin = (int)OriginHorizontal.Left;
            fill.FillAmount = 0f;
            parts.feverSlider = fill;
            Text(Ui.Create(root, "Label").StretchFull(20f, 4f, 20f, 4f), "FEVER", 40f, Color.White).WordWrap = false;
            Add(UIElementType.FeverSlider, FadeGroup(root.SceneObject));
        }

        /// <summary>
        /// Shows the "FEVER!" burst through clips instead of a fade. The caption sits in a Body
        /// child because both clips address that name below the root.
        /// </summary>
        private void BuildFeverFeedback(Canvas canvas)
        {
            var root = Rect(canvas, "FeverFeedback", Anchors.Top, new Vector2(0f, HudTop - 345f), new Vector2(700f, 160f));
            var body = Rect(root, "Body", Vector2.Zero, new Vector2(700f, 160f));
            ShadowedText(body, "FEVER!", 120f, Color.FromHex("#FFB02E"), Color.FromHex("#8A1C12"));
            var player = Player(root.SceneObject, null,
                Clip(FeverFeedbackShow, c => c.Pop("Body", 0f, 0.35f, 1.25f)),
                Clip(FeverFeedbackHide, c => c.Shrink("Body", 0.25f)));
            Add(UIElementType.FeverFeedback, player, FeverFeedbackShow, FeverFeedbackHide);
        }

        /// <summary>A bold caption over a darker copy of itself, offset down to the right.</summary>
        private static UiText ShadowedText(RectNode rect, string text, float size, Color color, Color shadow)
        {
            // The left and right insets of 6 and -6, with -6 and 6 vertically, move the copy
            // without changing its size, so both captions are fitted to equal boxes. The shadow is
            // created first so that the real text is drawn over it.
            var back = Ui.Create(rect, "Shadow").StretchFull(6f, -6f, -6f, 6f);
            FitText(back, text, size, shadow).WordWrap = false;
            var front = FitText(Ui.Create(rect, "Text").StretchFull(), text, size, color);
            front.WordWrap = false;
            return front;
        }

        // ---- captions ----

        private void BuildLevelPassedText(Canvas canvas) =>
            Banner(canvas, UIElementType.LevelPassedText, "LEVEL PASSED!", Purple, Color.White, LevelPassedTextShow, LevelPassedTextHide);

        /// <summary>
        /// Uses the same banner as the level-passed caption but with dark ink, because the gold
        /// band is light.
        /// </summary>
        private void BuildBonusLevelText(Canvas canvas) =>
            Banner(canvas, UIElementType.BonusLevelText, "BONUS LEVEL!", Gold, GoldInk, BonusLevelTextShow, BonusLevelTextHide);

        /// <summary>A ribbon across the middle of the screen that pops in and shrinks away.</summary>
        private void Banner(Canvas canvas, UIElementType type, string text, Color band, Color ink, string show, string hide)
        {
            // The object takes its name from the element type, while the clips act on the Ribbon
            // child. The root itself is not scaled, so it keeps the banner's place on the screen.
            var root = Rect(canvas, type.ToString(), new Vector2(0f, 120f), new Vector2(960f, 220f));
            var ribbon = Rect(root, "Ribbon", Vector2.Zero, new Vector2(960f, 180f));
            Panel(ribbon, band);
            // The pale inner plate is 36 units smaller than the ribbon both ways, which leaves an
            // even 18-unit border of the band colour.
            var edge = Rect(ribbon, "Edge", Vector2.Zero, new Vector2(924f, 144f));
            Panel(edge, Color.White.WithAlpha(0.18f));
            var label = FitText(Ui.Create(ribbon, "Label").StretchFull(40f, 14f, 40f, 14f), text, 96f, ink);
            label.WordWrap = false;
            var player = Player(root.SceneObject, null,
                Clip(show, c => c.Pop("Ribbon", 0f, 0.4f, 1.15f)),
                Clip(hide, c => c.Shrink("Ribbon", 0.25f)));
            // The names passed here must be the ones the two clips were made with, since the
            // element is shown and hidden by clip name.
            Add(type, player, show, hide);
        }

        /// <summary>
        /// Builds the short praise bubble just below the middle of the screen. It spans -195 to -45
        /// vertically, clear of the banner ribbon at 30 to 210, so both can be on screen together.
        /// </summary>
        private void BuildCalloutText(Canvas canvas)
        {
            var root = Rect(canvas, "CalloutText", new Vector2(0f, -120f), new Vector2(820f, 150f));
            var bubble = Rect(root, "Bubble", Vector2.Zero, new Vector2(820f, 150f));
            Panel(bubble, Hud, Pill);
            var label = FitText(Ui.Create(bubble, "Label").StretchFull(50f, 10f, 50f, 10f), "Awesome!", 80f, Color.White);
            label.WordWrap = false;
            parts.calloutText = label;
            var player = Player(root.SceneObject, null,
                Clip(CalloutTextShow, c => c.Pop("Bubble", 0f, 0.3f)),
                Clip(CalloutTextHide, c => c.Shrink("Bubble", 0.2f)));
            Add(UIElementType.CalloutText, player, CalloutTextShow, CalloutTextHide);
        }

        /// <summary>
        /// Builds the frame-rate readout in the bottom left corner. The "60" is placeholder text
        /// until the stored label is written to.
        /// </summary>
        private void BuildFpsCounter(Canvas canvas)
        {
            var root = Rect(canvas, "FPSCounter", Anchors.BottomLeft, new Vector2(24f, 24f), new Vector2(150f, 76f));
            Panel(root, Hud, Pill);
            var label = Text(Ui.Create(root, "Label").StretchFull(16f, 4f, 16f, 4f), "60", 48f, Go);
            label.WordWrap = false;
            parts.fpsText = label;
            Add(UIElementType.FPSCounter, FadeGroup(root.SceneObject));
        }

        // ---- tutorials ----

        private void BuildSwipeTutorial(Canvas canvas)
        {
            var root = Rect(canvas, "SwipeTutorial", new Vector2(0f, -250f), new Vector2(760f, 380f));
            var title = Rect(root, "Title", new Vector2(0f, 120f), new Vector2(740f, 110f));
            ShadowedText(title, "SWIPE TO PLAY", 68f, Color.White, Navy.WithAlpha(0.6f));
            var track = Rect(root, "Track", new Vector2(0f, -30f), new Vector2(600f, 26f));
            Panel(track, Color.White.WithAlpha(0.45f), Pill);
            // The same play icon serves both ends of the track; a horizontal scale of -1 mirrors
            // it to point left.
            Icon(root, "ArrowLeft", art.Play, Color.White, new Vector2(-345f, -30f), new Vector2(56f, 56f)).RectNode.Scale = new Vector2(-1f, 1f);
            Icon(root, "ArrowRight", art.Play, Color.White, new Vector2(345f, -30f), new Vector2(56f, 56f));
            var motion = Rect(root, "Motion", new Vector2(0f, -30f), new Vector2(10f, 10f));
            Hand(motion);
            // The hand sweeps from -240 to 240 and back, staying 60 units inside each end of the
            // 600-wide track. The first and last keys hold the same value, so the loop restarts
            // without a jump.
            Looping(motion.SceneObject, Clip(SwipeTutorialLoop, c => c.SetCurve("Hand", AnimatedProperty.PositionX, new AnimationCurve(
                new Keyframe(0f, -240f), new Keyframe(0.9f, 240f), new Keyframe(1.8f, -240f))), loop: true));
            Add(UIElementType.SwipeTutorial, FadeGroup(root.SceneObject));
        }

        /// <summary>
        /// Builds the tap hint. The front label is stored because its wording can be changed by the
        /// game, while the ring and hand loop on their own under the Motion object.
        /// </summary>
        private void BuildTapTutorial(Canvas canvas)
        {
            var root = Rect(canvas, "TapToDoStuffTutorial", new Vector2(0f, -250f), new Vector2(760f, 380f));
            var title = Rect(root, "Title", new Vector2(0f, 125f), new Vector2(740f, 110f));
            var shadow = FitText(Ui.Create(title, "Shadow").StretchFull(6f, -6f, -6f, 6f), "Tap to play", 68f, Navy.WithAlpha(0.6f));
            shadow.WordWrap = false;
            var label = FitText(Ui.Create(title, "Text").StretchFull(), "Tap to play", 68f, Color.White);
            label.WordWrap = false;
            parts.tapToDoStuffTutorialText = label;
            var motion = Rect(root, "Motion", new Vector2(0f, -40f), new Vector2(10f, 10f));
            Icon(motion, "Ring", art.Ring, Color.White.WithAlpha(0.8f), Vector2.Zero, new Vector2(170f, 170f));
            Hand(motion);
            // Both curves last 1 so that ring and hand stay in step. The hand presses to 0.85 at
            // 0.25 and is back at 0.5, just as the ring is widest; its extra key at 1 holds it
            // still while the ring shrinks.
            Looping(motion.SceneObject, Clip(TapTutorialLoop, c => c
                .Scale("Ring", new AnimationCurve(new Keyframe(0f, 0.4f), new Keyframe(0.5f, 1.1f), new Keyframe(1f, 0.4f)))
                .Scale("Hand", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.25f, 0.85f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f))), loop: true));
            Add(UIElementType.TapToDoStuffTutorial, FadeGroup(root.SceneObject));
        }

        /// <summary>The pointing hand, its fingertip on the parent's origin.</summary>
        private void Hand(RectNode parent)
        {
            // The tiny holder puts the scaling point at the fingertip. The sprite hangs from it,
            // its middle 12 right and 58 below, so the tap animation shrinks the hand towards the
            // spot it touches.
            var hand = Rect(parent, "Hand", Vector2.Zero, new Vector2(10f, 10f));
            // The sprite's fingertip sits left of its middle, near the top.
            Icon(hand, "Sprite", art.Hand, Color.White, new Vector2(12f, -58f), new Vector2(150f, 150f));
        }

        // ---- loading bars ----

        private void BuildLoadingBar1(Canvas canvas)
        {
            var (root, group) = FadingScreen(canvas, "LoadingBar1");
            DimLayer(root, Navy.WithAlpha(0.88f));
            var spinner = Rect(root, "Spinner", new Vector2(0f, 60f), new Vector2(220f, 220f));
            // The outermost dots reach 88 + 20 = 108 units from the middle, just within the
            // spinner's half width of 110.
            Dots(spinner, 12, 88f, 22f, 40f, Gold);
            Label(root, "Label", "LOADING...", 60f, Color.White, new Vector2(0f, -130f), new Vector2(640f, 90f)).WordWrap = false;
            SetSpinner(0, spinner);
            Add(UIElementType.LoadingBar1, group);
        }

        /// <summary>
        /// Builds the compact loading pill at the bottom of the screen. It has no dim layer, so the
        /// picture behind it stays visible.
        /// </summary>
        private void BuildLoadingBar2(Canvas canvas)
        {
            var root = Rect(canvas, "LoadingBar2", Anchors.Bottom, new Vector2(0f, 150f), new Vector2(520f, 120f));
            Panel(root, Hud, Pill);
            var spinner = Rect(root, "Spinner", Anchors.Left, new Vector2(70f, 0f), new Vector2(84f, 84f));
            // The spinner turns about its pivot, so the pivot has to be in the middle of the dots;
            // at the left edge the whole ring would swing round instead of spinning in place.
            spinner.Pivot = Anchors.Center;
            Dots(spinner, 10, 32f, 9f, 16f, Color.White);
            Text(Ui.Create(root, "Label").StretchFull(130f, 8f, 36f, 8f), "Loading...", 52f, Color.White).WordWrap = false;
            SetSpinner(1, spinner);
            Add(UIElementType.LoadingBar2, FadeGroup(root.SceneObject));
        }

        /// <summary>
        /// Builds the corner loading badge: a coin with dots circling it. The dots start 44 units
        /// from the middle and the coin's box ends at 32, so they do not touch.
        /// </summary>
        private void BuildLoadingBar3(Canvas canvas)
        {
            var root = Rect(canvas, "LoadingBar3", Anchors.BottomRight, new Vector2(-50f, 50f), new Vector2(150f, 150f));
            Panel(root, Hud, Pill);
            var spinner = Rect(root, "Spinner", Vector2.Zero, new Vector2(130f, 130f));
            Icon(spinner, "Coin", art.Coin, Color.White, Vector2.Zero, new Vector2(64f, 64f));
            // The jiggly variant turns this child, not the spinner itself.
            var overlay = Rect(spinner, "Overlay", Vector2.Zero, new Vector2(130f, 130f));
            Dots(overlay, 12, 52f, 8f, 16f, Gold);
            SetSpinner(2, spinner);
            Add(UIElementType.LoadingBar3, FadeGroup(root.SceneObject));
        }

        /// <summary>
        /// Files a spinner under its loading bar's index, 0 to 2. The array is made on first use,
        /// so the bars can be built in any order; an index outside that range throws.
        /// </summary>
        private void SetSpinner(int index, RectNode spinner)
        {
            parts.loadingBarSpinners ??= new RectNode[3];
            parts.loadingBarSpinners[index] = spinner;
        }

        /// <summary>
        /// Dots round a circle, growing and brightening clockwise to a head at the top: stepped round
        /// a dot at a time, the tail follows the head.
        /// </summary>
        private void Dots(RectNode parent, int count, float radius, float smallest, float largest, Color color)
        {
            for (var i = 0; i < count; i++)
            {
                // i = 0 is the head at the top; the rest trail anticlockwise behind it.
                var share = 1f - i / (float)count;
                // Starts at a quarter turn, which is straight up, and adds angle anticlockwise.
                // With 12 dots, i = 3 gives 180 degrees, the leftmost point.
                var angle = MathF.PI / 2f + i * 2f * MathF.PI / count;
                // The share runs from 1 at the head down to 1 / count and does not reach 0. For 12
                // dots between 22 and 40 the last one is 23.5 wide, with an opacity of about 0.31.
                var size = float.Lerp(smallest, largest, share);
                Icon(parent, $"Dot{i}", art.Circle, color.WithAlpha(float.Lerp(0.25f, 1f, share)),
                    new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, new Vector2(size, size));
            }
        }
    }
}
