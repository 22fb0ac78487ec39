using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Sdk;
using Kraken.Platform.UI;

namespace Kraken.Desktop;

/// <summary>
/// Makes the window stand in for a phone's screen, so the layout that keeps clear of a phone's edges
/// can be seen and tested on the desktop: the safe area of <c>--safe-area</c> (kept as the window is
/// resized) and the simulated banner ad of <c>--fake-banner</c>, shown through the platform's banner
/// stand-in, so the ads module reports it as a network would, and drawn at the bottom of the safe area.
/// </summary>
public sealed class PhoneScreen
{
    /// <summary>Over the game's and the framework's UI, as an ad's own view is.</summary>
    public const int BannerSortOrder = 1500;

    private static readonly Color s_bannerColor = Color.FromHex("#E9EDF2");
    private static readonly Color s_bannerInk = Color.FromHex("#5B6573");
    private static readonly Color s_bandColor = Color.FromHex("#10161E");

    private readonly Engine _engine;
    private readonly SafeAreaInsets? _insets;
    private readonly int? _bannerHeight;
    private readonly bool _banner;
    private RectNode? _bannerRect;
    private bool _warnedCut;

    private PhoneScreen(Engine engine, LaunchOptions options)
    {
        _engine = engine;
        _insets = options.SafeArea;
        _banner = options.FakeBanner;
        _bannerHeight = options.FakeBannerHeight;
    }

    /// <summary>Sets <paramref name="engine"/> up as the options ask; null when they ask for neither.</summary>
    public static PhoneScreen? Apply(Engine engine, LaunchOptions options)
    {
        engine.GetSystem<AdVideoSdk>().Enabled = options.FakeAds;
        if (options.SafeArea == null && !options.FakeBanner)
            return null;
        var phone = new PhoneScreen(engine, options);
        phone.Update();
        engine.Screen.SizeChanged += phone.Update;
        if (phone._banner)
            engine.Scenes.AddBeforeFirstSceneHook(phone.BuildBanner);
        return phone;
    }

    /// <summary>The simulated banner's height on the screen as it is now.</summary>
    public int BannerHeight => _bannerHeight ?? StandardBannerHeight(_engine.Screen.Width);

    /// <summary>A 50-point banner on a phone 360 points wide, scaled to <paramref name="screenWidth"/> pixels.</summary>
    public static int StandardBannerHeight(int screenWidth) => Math.Max(1, (int)MathF.Round(screenWidth * 50f / 360f));

    private void Update()
    {
        var screen = _engine.Screen;
        if (_insets is { } insets)
        {
            screen.SafeArea = insets.SafeAreaOf(screen.Width, screen.Height, out var cut);
            if (cut && !_warnedCut)
            {
                _warnedCut = true;
                _engine.Log.Warning($"--safe-area {insets} is larger than the {screen.Width}x{screen.Height} screen: no part of it is safe");
            }
        }
        if (_banner)
        {
            _engine.GetSystem<AdBannerSdk>().Show(BannerHeight, atBottom: true);
            PlaceBanner();
        }
    }

    private void PlaceBanner()
    {
        if (_bannerRect is not { IsAlive: true } rect)
            return;
        rect.AnchoredPosition = new Vector2(0, _engine.Screen.SafeArea.Y);
        rect.SizeDelta = new Vector2(0, BannerHeight);
    }

    private void BuildBanner()
    {
        var canvas = Ui.CreateCanvas("FakeBannerAd", new Vector2(1080, 1920), 0.5f, BannerSortOrder);
        // Laid out in screen pixels, the unit the banner's height and the safe area come in.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SceneObject.DontDestroyOnLoad();
        var rect = Ui.Create(canvas, "Banner", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        // Taps go through: a simulated advert must not keep the player (or the bot) from aiming there.
        rect.AddImage(s_bannerColor).RaycastTarget = false;
        var label = Ui.Create(rect, "Label").StretchFull().AddText("Test ad (simulated banner)", 1f, s_bannerInk);
        label.RaycastTarget = false;
        label.AutoSize = true;
        label.FontSizeMin = 8f;
        label.FontSizeMax = 40f;
        canvas.SceneObject.AddComponent<BandPainter>();
        _bannerRect = rect;
        PlaceBanner();
    }

    /// <summary>Paints the ads module's band under the banner once the framework is up, as a game showing a banner does.</summary>
    private sealed class BandPainter : Behaviour
    {
        protected override void Start()
        {
            if (QuorTemplate.Ads is { IsAlive: true } ads)
                ads.ShowBannerAdBackground(s_bandColor);
        }
    }
}
