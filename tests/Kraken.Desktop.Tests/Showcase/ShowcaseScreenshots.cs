using Kraken.Desktop.Tests.Desktop;
using Kraken.Game;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using Raylib_cs;
using Xunit.Abstractions;
using static Kraken.Desktop.Tests.Showcase.ShowcaseDriver;

namespace Kraken.Desktop.Tests.Showcase;

/// <summary>
/// The showcase told in pictures: the real window plays it through touches alone (the menus, the
/// shop's tabs, a purchase, a level with its HUD and flying coins, the level-end menus in each
/// variant, the bonus reward) and a picture is taken of each screen. Each must show the screen it
/// names: the menu is up when it is taken and the picture is not one flat colour. They go to
/// <see cref="ResultsFolder"/>, or to the folder <see cref="FolderVariable"/> names
/// (tools/showcase-screenshots.sh points it at docs/showcase).
/// </summary>
public sealed class ShowcaseScreenshots(ITestOutputHelper log)
{
    public const string FolderVariable = "KRAKEN_SHOWCASE_PICTURES";

    private const int Width = 540;
    private const int Height = 960;

    /// <summary>Coins the tour starts with: a tentacle skin and a flag, with some left to show prices against.</summary>
    private const long StartingCoins = 2000;

    public static string ResultsFolder { get; } = Path.Combine(AppContext.BaseDirectory, "showcase-pictures");

    private static readonly string[] s_pictures =
    [
        "main-menu", "settings", "shop-tentacles", "shop-flags", "shop-sails", "gallery", "level-hud-coins",
        "level-with-skin", "level-completed", "level-failed-restart", "level-failed-skip", "bonus-reward",
    ];

    [DisplayFact]
    public void EachScreenOfTheShowcaseIsReachedByTouchAndPictured()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } named ? Path.GetFullPath(named) : ResultsFolder;
        Directory.CreateDirectory(folder);
        var taken = new List<string>();
        using (var x = XDisplay.Open())
            x.PointerToCorner();

        using (var data = new TempDirectory())
        {
            WriteSave(data.File("configuration.dat"), ShopSave(StartingCoins));
            using var run = Windowed(data.Path, Width, Height, fakeAds: true);
            MenusAndShop(run, folder, taken);
            LevelAndItsEnds(run, folder, taken);
        }
        using (var data = new TempDirectory())
        {
            // Four levels passed: the fifth, the stage's last, is its bonus level.
            WriteSave(data.File("levels.dat"), GallerySave(passed: 4));
            using var run = Windowed(data.Path, Width, Height, fakeAds: true);
            BonusLevel(run, folder, taken);
        }
        Assert.Equal(s_pictures, taken);
    }

    private void MenusAndShop(ShowcaseDriver run, string folder, List<string> taken)
    {
        run.RunUntil(() => UI.IsVisible(UIElementType.MainMenu), 10f, "the main menu");
        run.RunSeconds(1f);
        Picture(run, folder, "main-menu", UIElementType.MainMenu, taken);

        run.Press(() => UI.settingsButton, "the settings button");
        run.RunSeconds(0.5f);
        Picture(run, folder, "settings", UIElementType.MainMenu, taken);
        run.Press(() => UI.settingsButton, "the settings button, to close");

        // The shop: a skin and a flag bought (the level after shows both), the random tab looked at.
        run.Press(() => UI.shopButton, "the shop button");
        var tabs = Shop.Configuration!.Tabs;
        var skin = tabs[0].Items[1];
        run.Press(() => ShowcaseBot.CellOf(Shop, skin), $"the cell of '{skin.ID}'");
        run.RunSeconds(0.5f);
        Picture(run, folder, "shop-tentacles", UIElementType.ShopMenu, taken);
        run.Press(() => Shop.buyButton, "the buy button");
        run.RunSeconds(1.5f);

        run.Press(() => ShowcaseBot.TabButton(Shop, 1), "the flags tab");
        var flag = tabs[1].Items[0];
        run.Press(() => ShowcaseBot.CellOf(Shop, flag), $"the cell of '{flag.ID}'");
        run.RunSeconds(0.5f);
        Picture(run, folder, "shop-flags", UIElementType.ShopMenu, taken);
        run.Press(() => Shop.buyButton, "the buy button");
        run.RunSeconds(1.5f);

        run.Press(() => ShowcaseBot.TabButton(Shop, 2), "the sails tab");
        run.RunSeconds(0.5f);
        Picture(run, folder, "shop-sails", UIElementType.ShopMenu, taken);
        run.Press(() => Shop.closeButton, "the shop's close button");
        var stored = Saved("configuration.dat", run);
        Assert.Contains(skin.ID, stored);
        Assert.Contains(flag.ID, stored);

        run.Press(() => UI.galleryButton, "the gallery button");
        run.RunSeconds(0.8f);
        Picture(run, folder, "gallery", UIElementType.GalleryMenu, taken);
        run.Press(() => ShowcaseBot.GalleryCell(Gallery, 0), "level 1's cell");
        run.Press(() => Gallery.playButton, "the gallery's play button");
    }

    private void LevelAndItsEnds(ShowcaseDriver run, string folder, List<string> taken)
    {
        run.RunUntil(() => run.Playing(), 5f, "level 1 playing");
        run.Striking = true;
        // A smashed soldier's coins on their way to the counter.
        // Taken once the first of them is well on its way up to the counter, the others behind it.
        run.RunUntil(() => CoinsInFlight(run, above: Height * 0.26f) >= 1 && CoinsInFlight(run) >= 3, 120f, "flying coins near the counter");
        Picture(run, folder, "level-hud-coins", UIElementType.TotalCoinsText, taken);
        run.RunUntil(() => CoinsInFlight(run) == 0, 10f, "the coins landed");
        run.RunSeconds(1f);
        Picture(run, folder, "level-with-skin", UIElementType.Progressbar, taken);

        run.RunUntil(() => UI.IsVisible(UIElementType.LevelCompletedMenu) || UI.IsVisible(UIElementType.LevelFailedMenu), 600f, "level 1's end");
        run.Striking = false;
        Assert.True(UI.IsVisible(UIElementType.LevelCompletedMenu), "the bot lost level 1");
        // The next-unlock panel has filled its step: it unlocks the next button when done.
        run.RunUntil(() => UI.levelCompletedNextLevelButton is { } next && ShowcaseBot.Pressable(next), 20f, "the next-unlock panel filled");
        run.RunSeconds(0.3f);
        Assert.True(UI.IsVisible(UIElementType.NextUnlockPanel), "no next-unlock panel on the completed menu");
        Picture(run, folder, "level-completed", UIElementType.LevelCompletedMenu, taken);
        run.CollectAndGoOn();
        run.StartLevel();

        // Level 2 left to the soldiers: the plain failed menu first, the countdown on the second loss.
        run.RunUntil(() => UI.IsVisible(UIElementType.LevelFailedMenu), 300f, "level 2 lost");
        run.RunSeconds(1.2f);
        Picture(run, folder, "level-failed-restart", UIElementType.LevelFailedMenu, taken);
        var lost = GameManager.Instance;
        run.Press(() => UI.levelFailedRestartButton, "the restart button");
        run.RunUntil(() => !ReferenceEquals(GameManager.Instance, lost) && run.Playing(), 5f, "level 2 again");
        run.RunUntil(() => UI.IsVisible(UIElementType.LevelFailedMenu), 300f, "level 2 lost again");
        Assert.True(UI.levelFailedAllowSkipModeAnim!.SceneObject.ActiveInHierarchy, "the second loss does not show the countdown");
        // The appear animation, then a part of the countdown run down.
        run.RunSeconds(2.6f);
        Picture(run, folder, "level-failed-skip", UIElementType.LevelFailedMenu, taken);
    }

    private void BonusLevel(ShowcaseDriver run, string folder, List<string> taken)
    {
        run.RunUntil(() => UI.IsVisible(UIElementType.MainMenu), 10f, "the main menu");
        run.Press(() => UI.startLevelButton, "the start button");
        run.RunUntil(() => run.Playing(), 5f, "level 5 playing");
        run.Striking = true;
        run.RunUntil(() => UI.IsVisible(UIElementType.BonusLevelRewardMenu) || UI.IsVisible(UIElementType.LevelFailedMenu), 600f, "level 5's end");
        run.Striking = false;
        Assert.True(UI.IsVisible(UIElementType.BonusLevelRewardMenu), "no bonus reward after the stage's last level");
        run.RunSeconds(1.6f);
        Picture(run, folder, "bonus-reward", UIElementType.BonusLevelRewardMenu, taken);
    }

    private void Picture(ShowcaseDriver run, string folder, string name, UIElementType shown, List<string> taken)
    {
        Assert.True(UI.IsVisible(shown), $"{name}: {shown} is not up");
        var path = Path.Combine(folder, name + ".png");
        run.Picture(path);
        var (w, h, colours) = Look(path);
        Assert.True((w, h) == (Width, Height), $"{path}: {w}x{h}");
        Assert.True(colours > 50, $"{path}: only {colours} colours; nothing is drawn");
        taken.Add(name);
        log.WriteLine($"{name}: {path}");
    }

    /// <summary>A picture's size and how many distinct colours a grid of its pixels shows.</summary>
    private static unsafe (int Width, int Height, int Colours) Look(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                var seen = new HashSet<int>();
                for (var y = 0; y < image.Height; y += 7)
                {
                    for (var x = 0; x < image.Width; x += 7)
                    {
                        var c = pixels[y * image.Width + x];
                        seen.Add(c.R << 16 | c.G << 8 | c.B);
                    }
                }
                return (image.Width, image.Height, seen.Count);
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Flying coins on screen; with <paramref name="above"/>, only those whose middle is higher up than that (pixels from the top).</summary>
    private static int CoinsInFlight(ShowcaseDriver run, float above = float.MaxValue)
    {
        var n = 0;
        foreach (var coin in run.Engine.FindObjectsOfType<SpawnedCoin>())
        {
            if (coin.IsActiveAndEnabled && coin.GetComponent<Kraken.Platform.UI.RectNode>() is { } rect && rect.GetScreenRect() is var r && r.Y + r.Height * 0.5f < above)
                n++;
        }
        return n;
    }

    private static string Saved(string file, ShowcaseDriver run) => run.Saved(file).ToString();
}
