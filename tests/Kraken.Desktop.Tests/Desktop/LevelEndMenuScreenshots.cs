/*
 * Runs level 1 once for each menu variant, shows that menu over it, and saves a screenshot. A
 * handler on FrameBegan does the work inside the run: at ShowFrame it builds the UI, wires it to a
 * module, picks the variant and shows it, and near the end it records whether the menu is visible
 * and how many graphics are drawn. Those results sit in locals shared with the handler, and are
 * asserted only after GameHost.Run returns.
 */
using Kraken.Content;
using Kraken.Content.Framework;
using Kraken.Platform;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using Xunit.Abstractions;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// Each variant of the level-end menus shown by a UI module, as a game would show it, over the first
/// level in the real window. The shipped root's UI module has no elements yet, so the run gives the
/// built framework UI to a module of its own. The pictures are kept in <see cref="ResultsFolder"/>.
/// </summary>
public sealed class LevelEndMenuScreenshots(ITestOutputHelper log)
{
    private const int Frames = 100;

    /// <summary>
    /// Compared for equality, so it must be a frame the run reaches, and well before Frames - 1:
    /// from 10 to 99 the menu has 89 frames to come up before it is measured.
    /// </summary>
    private const int ShowFrame = 10;

    /// <summary>
    /// Lies beside the test binaries and not in the temporary data directory, so the pictures
    /// outlive the test.
    /// </summary>
    public static string ResultsFolder { get; } = Path.Combine(AppContext.BaseDirectory, "level-end-results");

    /// <summary>
    /// Each name is a UIElementType, a dash and a value of that menu's own enum. Both halves are
    /// parsed by exact spelling, so renaming an enum value makes its case throw. The whole name
    /// also becomes the picture's file name.
    /// </summary>
    public static TheoryData<string> Variants => new()
    {
        "LevelFailedMenu-RestartOnly", "LevelFailedMenu-AllowSkip",
        "LevelCompletedMenu-ShowButtons", "LevelCompletedMenu-ShowTextThenFadeOut", "LevelCompletedMenu-DirectFadeOut",
        "BonusLevelRewardMenu-RotatingStick", "BonusLevelRewardMenu-PredefinedMultiplier",
    };

    [DisplayTheory]
    [MemberData(nameof(Variants))]
    public void EachVariantIsShownByTheModuleOverTheLevel(string name)
    {
        var dash = name.IndexOf('-', StringComparison.Ordinal);
        var type = Enum.Parse<UIElementType>(name[..dash]);
        var variant = name[(dash + 1)..];
        Directory.CreateDirectory(ResultsFolder);
        var path = Path.Combine(ResultsFolder, name + ".png");

        using var data = new TempDirectory();
        // These keep their starting values if the handler never gets to show or measure the menu,
        // and the asserts on them then fail.
        UIModule? module = null;
        var visible = false;
        var drawn = 0;
        void Configure(Engine e)
        {
            GameContent.Register(e);
            FrameworkUiParts? parts = null;
            e.FrameBegan += _ =>
            {
                // Once the level has settled in its scene, as a game shows a level-end menu.
                if (parts == null && e.Time.FrameCount == ShowFrame)
                {
                    parts = FrameworkUi.Build();
                    module = Module(parts);
                    // The variant is set before Show, so the menu opens with it already chosen.
                    Pick(module, type, variant);
                    module.Show(type);
                }
                // Frames from 99 on each overwrite the reading, so the last one counts.
                if (module != null && parts != null && e.Time.FrameCount >= Frames - 1)
                {
                    visible = module.IsVisible(type);
                    drawn = CountDrawn(parts.Element(type).NavigationHandler.SceneObject);
                }
            };
        }
        var options = new LaunchOptions { Level = 1, Seed = 1, Frames = Frames, Mute = true, ScreenshotPath = path, DataDirectory = data.Path };
        using (var x = XDisplay.Open())
            x.PointerToCorner();
        var error = new StringWriter();
        var run = new GameHost(options, new HostSettings { Configure = Configure }).Run(TextWriter.Null, error);
        Assert.True(run.ExitCode == ExitCodes.Done, $"the run exited with {run.ExitCode}: {error}");
        Assert.True(File.Exists(path), $"no picture was written to {path}");
        Assert.True(visible, $"{name}: the module does not count the menu as shown");
        Assert.True(drawn > 0, $"{name}: nothing of the menu is drawn; {path}");
        log.WriteLine($"{name}: {drawn} graphics drawn, {path}");
    }

    /// <summary>A UI module given the built UI before it wakes, as the framework's template gives its own.</summary>
    private static UIModule Module(FrameworkUiParts parts)
    {
        var obj = new SceneObject("LevelEndUI");
        // Keeps the module from waking as soon as it is added. Whatever it needs on waking must be
        // assigned before the object is made active again below.
        obj.SetActive(false);
        var ui = obj.AddComponent<UIModule>();
        ui.uiElements = [.. parts.uiElements];
        ui.fadeOverlay = parts.fadeOverlay;
        ui.topRestartLevelButton = parts.topRestartLevelButton;
        ui.topSkipLevelButton = parts.topSkipLevelButton;
        LevelEndMenusWiring.Wire(ui, parts);
        obj.SetActive(true);
        return ui;
    }

    private static void Pick(UIModule ui, UIElementType type, string variant)
    {
        // A type without a case here leaves the module's settings as they are and raises no error,
        // so a new menu in Variants needs a case of its own.
        switch (type)
        {
            case UIElementType.LevelFailedMenu:
                ui.LevelFailedMenuType = Enum.Parse<UIModule.LevelFailedMenu>(variant);
                break;
            case UIElementType.LevelCompletedMenu:
                ui.LevelCompleteMenuType = Enum.Parse<UIModule.LevelCompleteMenu>(variant);
                break;
            case UIElementType.BonusLevelRewardMenu:
                ui.BonusLevelRewardMenuType = Enum.Parse<UIModule.BonusLevelRewardMenu>(variant);
                ui.BonusLevelRewardAmount = 100;
                ui.BonusLevelRewardV2Multiplier = 3;
                break;
        }
    }

    private static int CountDrawn(SceneObject root)
    {
        var n = 0;
        foreach (var g in root.GetComponentsInChildren<Graphic>())
        {
            // Counts what could be seen, not what merely exists: a graphic faded to an alpha of
            // 0.005, or one with no width on screen, is left out.
            if (g.IsActiveAndEnabled && g.EffectiveAlpha > 0.01f && g is not NonDrawingGraphic && g.RectNode.GetScreenRect().Width > 0f)
                n++;
        }
        return n;
    }
}
