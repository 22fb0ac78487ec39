namespace Kraken.Desktop;

/// <summary>What one run of the executable was asked to do, after the command line was checked.</summary>
public sealed record LaunchOptions
{
    /// <summary>No window: the same loop with a silent audio backend, simulated 60 fps steps as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>A bot plays through pointer events, as a player would.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>How the autoplay bot plays: perfect (the default) or like a person.</summary>
    public BotKind Bot { get; init; } = BotKind.Perfect;

    /// <summary>Whether --bot was given (it needs --autoplay).</summary>
    public bool BotGiven { get; init; }

    /// <summary>Level to start at, counted from 1 as the level lines print it; null keeps the stored one.</summary>
    public int? Level { get; init; }

    /// <summary>Levels to play before exiting (one line printed per level).</summary>
    public int? Levels { get; init; }

    /// <summary>Frames to run before exiting.</summary>
    public int? Frames { get; init; }

    /// <summary>Absolute path of the PNG written from the last frame at exit.</summary>
    public string? ScreenshotPath { get; init; }

    public int Seed { get; init; } = 1;

    public string? DataDirectory { get; init; }

    /// <summary>Window size asked for; null picks a portrait size that fits the monitor (or the remembered one).</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>The smallest <see cref="RenderScale"/> taken: below it the scene is a blur.</summary>
    public const float MinRenderScale = 0.25f;

    /// <summary>Share of the window's size the 3-D scene is drawn at before it is stretched over the window (the UI is drawn at full size).</summary>
    public float RenderScale { get; init; } = 1f;

    public bool Fullscreen { get; init; }

    public bool Mute { get; init; }

    public string? FontPath { get; init; }

    /// <summary>Writes the run (seed, starting level, level files, every frame's step and input) to this file as it is played.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Plays a recorded run back instead of taking input; its seed and starting level win over the options.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Checks the content (level files and every level's scene) instead of playing.</summary>
    public bool CheckContent { get; init; }

    /// <summary>Pixels cut from the screen's edges, as on a phone with a notch; the layout keeps clear of them. Null: the whole window is safe.</summary>
    public SafeAreaInsets? SafeArea { get; init; }

    /// <summary>Shows a simulated banner ad at the bottom, which the layout makes room for.</summary>
    public bool FakeBanner { get; init; }

    /// <summary>The simulated banner's height in pixels; null sizes it as a standard banner on a phone as wide as the window.</summary>
    public int? FakeBannerHeight { get; init; }

    /// <summary>Plays the levels through the framework's menus, economy and rewards instead of the plain game.</summary>
    public bool Showcase { get; init; }

    /// <summary>With <see cref="Showcase"/>: the stand-in ad provider serves adverts (2 s, then the reward).</summary>
    public bool FakeAds { get; init; }

    /// <summary>
    /// Runs with a fixed 1/60 s step instead of the real clock, unthrottled: a run that stops after a
    /// number of frames is then the same run every time.
    /// </summary>
    public bool FixedStep => Headless || Frames.HasValue || ReplayPath != null;
}
