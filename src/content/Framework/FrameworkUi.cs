using System.Numerics;
using Kraken.Content.Art;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Particles;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using static Kraken.Content.Framework.FrameworkUiStyle;

namespace Kraken.Content.Framework;

/// <summary>
/// The framework's own user interface: one canvas holding an element for every
/// <see cref="UIElementType"/> (HUD texts and bars, tutorials, loading bars, the main menu with its
/// settings, the shop and gallery, the level-end menus in all their variants, the next-unlock panel,
/// a dialog, a callout, an FPS counter and the top bar), the fade overlay on a canvas of its own, the
/// flying-coin parent and the celebration effects. Built all hidden; the framework's modules show
/// what a game asks for, and this game asks for nothing.
/// </summary>
public static partial class FrameworkUi
{
    /// <summary>Draw order of the framework canvas: over the game's in-level screen.</summary>
    public const int CanvasSortOrder = 100;

    /// <summary>Draw order of the fade overlay's canvas: over everything.</summary>
    public const int FadeSortOrder = 1000;

    /// <summary>The name the coin icon is found under by rich-text sprite tags.</summary>
    public const string CoinSpriteName = "Coin";

    /// <summary>Band edges of the bonus bar (degrees from its centre): x5 inside 15, x4 to 35, x3 to 60, x2 beyond.</summary>
    public static readonly float[] StickAngles = [15f, 35f, 60f];

    /// <summary>
    /// Builds the UI under <paramref name="parent"/> (the top of the scene when null). The coin
    /// sprite is registered for the <c>&lt;sprite="Coin" index=0&gt;</c> tag if the engine's UI has none.
    /// </summary>
    public static FrameworkUiParts Build(Node? parent = null, FrameworkUiHooks? hooks = null)
    {
        hooks ??= new FrameworkUiHooks();
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        var art = FrameworkUiArt.SpritesPaintedLater;
        var ui = engine.GetSystem<UiSystem>();
        if (ui.Sprites.Find(CoinSpriteName) == null)
            ui.Sprites.Register(CoinSpriteName, [art.Coin]);

        var parts = new FrameworkUiParts
        {
            coinSprite = art.Coin,
            progressbarActive = art.SlotActive,
            progressbarInactive = art.SlotInactive,
            progressbarInactiveBonus = art.SlotInactiveBonus,
            bonusLevelRewardBarStickAngles = (float[])StickAngles.Clone(),
            collectedCoinsScaleCurve = new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.25f, 1.25f), new Keyframe(1f, 0.8f)),
            fpsColors = [(Go, 50), (Gold, 30), (Red, 0)],
        };
        var builder = new Builder(parts, art, hooks);

        using (engine.BeginConstruction())
        {
            // Beside the canvas (which starts switched off): puts the atlas's pixels in once they are painted.
            new SceneObject(engine, "FrameworkUiAtlasUpload", parent).AddComponent<FrameworkUiAtlasUpload>();
            var canvas = Ui.CreateCanvas("FrameworkCanvas", ReferenceResolution, 0.5f, CanvasSortOrder, parent);
            parts.canvas = canvas;
            builder.BuildAll(canvas);
            canvas.SceneObject.SetActive(false);

            parts.fadeCanvas = Ui.CreateCanvas("FrameworkFadeCanvas", ReferenceResolution, 0.5f, FadeSortOrder, parent);
            parts.fadeOverlay = BuildFadeOverlay(parts.fadeCanvas);

            parts.bonusLevelTextParticles = BonusSparkles(parent);
            BuildCelebration(parts, parent);
        }
        parts.uiElements = builder.Elements();
        parts.currencyIcons = [.. builder.CurrencyIcons];
        return parts;
    }

    private static UIElement BuildFadeOverlay(Canvas canvas)
    {
        var rect = Ui.Create(canvas, "FadeOverlay").StretchFull();
        // It covers the screen: it takes the pointer while it does, so nothing is pressed behind it.
        rect.AddImage(Navy);
        var group = FadeGroup(rect.SceneObject);
        rect.SceneObject.SetActive(false);
        // Used directly by the fades, never looked up: its type is not one of the registered elements'.
        return new UIElement(default, group);
    }

    /// <summary>Gold sparkles bursting round the bonus caption, falling under gravity (the module scales both to the camera).</summary>
    private static ParticleSystem BonusSparkles(Node? parent)
    {
        var obj = new SceneObject("BonusLevelTextParticles", parent);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.Duration = 0.6f;
        ps.Main.Looping = false;
        ps.Main.PlayOnAwake = false;
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Main.StartLifetime = MinMaxFloat.Between(0.9f, 1.6f);
        ps.Main.StartSpeed = MinMaxFloat.Between(3f, 6.5f);
        ps.Main.StartSize = MinMaxFloat.Between(0.18f, 0.4f);
        ps.Main.StartColor = MinMaxColor.Between(Color.FromHex("#FFE36B"), Color.FromHex("#FFFFFF"));
        ps.Main.GravityModifier = 1f;
        ps.Main.MaxParticles = 80;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.6f;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(0f, 60);
        FadeOut(ps);
        ps.Material = ArtMaterials.Particle;
        obj.SetActive(false);
        return ps;
    }

    /// <summary>Confetti from both sides and a burst of gold from the middle, under an inactive root.</summary>
    private static void BuildCelebration(FrameworkUiParts parts, Node? parent)
    {
        var root = new SceneObject("CelebrationParticles", parent);
        var holder = root.AddComponent<ParticlesHolder>();
        Color[] confetti = [Purple, Go, Back, Gold, Red];
        ParticleSystem Confetti(string name, float x, float yaw)
        {
            var obj = new SceneObject(name, root.Node);
            obj.Node.LocalPosition = new Vector3(x, -1f, 0f);
            obj.Node.LocalRotation = MathUtil.FromEuler(-60f, yaw, 0f);
            var ps = obj.AddComponent<ParticleSystem>();
            ps.Main.Duration = 0.4f;
            ps.Main.Looping = false;
            ps.Main.PlayOnAwake = false;
            ps.Main.SimulationSpace = ParticleSimulationSpace.World;
            ps.Main.StartLifetime = MinMaxFloat.Between(1.6f, 2.4f);
            ps.Main.StartSpeed = MinMaxFloat.Between(7f, 11f);
            ps.Main.StartSize = MinMaxFloat.Between(0.15f, 0.3f);
            ps.Main.StartColor = MinMaxColor.Between(confetti[(int)MathF.Abs(x) % confetti.Length], confetti[(int)MathF.Abs(yaw) % confetti.Length]);
            ps.Main.GravityModifier = 0.9f;
            ps.Main.MaxParticles = 90;
            ps.Shape.ShapeType = ParticleShapeType.Cone;
            ps.Shape.Angle = 20f;
            ps.Shape.Radius = 0.2f;
            ps.Emission.RateOverTime = 0f;
            ps.Emission.AddBurst(0f, 70);
            FadeOut(ps);
            ps.Material = ArtMaterials.Particle;
            return ps;
        }
        holder.particles = [Confetti("ConfettiLeft", -3f, 25f), Confetti("ConfettiRight", 3f, -25f), Confetti("ConfettiMiddle", 0f, 0f)];
        root.SetActive(false);
        parts.celebrationParticles = holder;
        parts.celebrationParticlesRoot = root;
    }

    private static void FadeOut(ParticleSystem ps)
    {
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.7f), new GradientAlphaKey(0f, 1f)]);
    }

    /// <summary>Holds what the screens share while they are built, and the elements as they are made.</summary>
    private sealed partial class Builder(FrameworkUiParts parts, FrameworkUiSprites art, FrameworkUiHooks hooks)
    {
        private readonly UIElement?[] _elements = new UIElement?[24];

        public List<Image> CurrencyIcons { get; } = new();

        /// <summary>Draw order: HUD, tutorials, menus, the coin total over them, flying coins, loading bars on top.</summary>
        public void BuildAll(Canvas canvas)
        {
            BuildTopRestartButton(canvas);
            BuildTopCurrentLevelText(canvas);
            BuildTopSkipLevelButton(canvas);
            BuildProgressbar(canvas);
            BuildFeverSlider(canvas);
            BuildFeverFeedback(canvas);
            BuildLevelPassedText(canvas);
            BuildBonusLevelText(canvas);
            BuildCalloutText(canvas);
            BuildFpsCounter(canvas);
            BuildSwipeTutorial(canvas);
            BuildTapTutorial(canvas);
            BuildMainMenu(canvas);
            BuildShopMenu(canvas);
            BuildGalleryMenu(canvas);
            BuildLevelFailedMenu(canvas);
            BuildLevelCompletedMenu(canvas);
            BuildNextUnlockPanel(canvas);
            BuildBonusLevelRewardMenu(canvas);
            BuildDialog(canvas);
            BuildTotalCoinsText(canvas);
            BuildSpawnedCoins(canvas);
            BuildLoadingBar1(canvas);
            BuildLoadingBar2(canvas);
            BuildLoadingBar3(canvas);
        }

        public UIElement[] Elements()
        {
            var list = new UIElement[_elements.Length];
            for (var i = 0; i < list.Length; i++)
                list[i] = _elements[i] ?? throw new InvalidOperationException($"no element was built for {(UIElementType)i}");
            return list;
        }

        /// <summary>Registers the element of <paramref name="type"/> and leaves its object inactive.</summary>
        private void Add(UIElementType type, Component handler, string show = "", string hide = "")
        {
            if (_elements[(int)type] != null)
                throw new InvalidOperationException($"a second element of type {type}");
            _elements[(int)type] = new UIElement(type, handler, show, hide);
            handler.SceneObject.SetActive(false);
        }

        /// <summary>A full-screen element root with a fading canvas group.</summary>
        private static (RectNode Root, CanvasGroup Group) FadingScreen(Canvas canvas, string name)
        {
            var root = Ui.Create(canvas, name).StretchFull();
            return (root, FadeGroup(root.SceneObject));
        }

        private Image Coin(Component parent, string name, Vector2 anchor, Vector2 position, float size)
        {
            var image = Icon(parent, name, art.Coin, Color.White, anchor, position, new Vector2(size, size));
            CurrencyIcons.Add(image);
            return image;
        }

        private Image Coin(Component parent, string name, Vector2 position, float size) => Coin(parent, name, Anchors.Center, position, size);

        private void BuildSpawnedCoins(Canvas canvas)
        {
            var coins = Ui.Create(canvas, "SpawnedCoins").StretchFull();
            coins.SceneObject.SetActive(false);
            parts.spawnedCoinParent = coins;
            var onCoin = hooks.SpawnedCoin;
            parts.spawnedCoinTemplate = new ObjectTemplate("SpawnedCoin", root =>
            {
                var rect = root.AddComponent<RectNode>();
                rect.SizeDelta = new Vector2(90f, 90f);
                var image = root.AddComponent<Image>();
                image.Sprite = art.Coin;
                image.PreserveAspect = true;
                image.RaycastTarget = false;
                onCoin?.Invoke(root, image);
            });
        }
    }
}
