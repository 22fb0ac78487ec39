using System.Text.Json;
using Kraken.Platform.Haptics;
using Kraken.TestSupport;
using static Kraken.Desktop.Tests.Showcase.ShowcaseDriver;

namespace Kraken.Desktop.Tests.Showcase;

/// <summary>
/// The showcase played headless by touch alone, step by step, as a player would go through it: each
/// step's effect is read back from what the run stored (the preferences file, "levels.dat",
/// "configuration.dat"), never from the modules.
/// </summary>
public sealed class ShowcaseFlowTests
{
    [Fact]
    public void SettingsGalleryLevelCompletedMenuAndShopStoreWhatEachStepDid()
    {
        using var data = new TempDirectory();
        using var run = ShowcaseDriver.Headless(data.Path);

        // The main menu over the frozen level.
        run.RunUntil(() => UI.IsVisible(UIElementType.MainMenu), 10f, "the main menu");
        Assert.Equal(0f, run.Engine.Time.TimeScale);

        // Settings: both switches off, each kept.
        run.Press(() => UI.settingsButton, "the settings button");
        run.Press(() => UI.settingsSoundButton, "the sound switch");
        Assert.Equal(0, run.StoredPreference("AudioEnabled"));
        run.Press(() => UI.settingsVibrationButton, "the vibration switch");
        Assert.Equal(0, run.Engine.Prefs.GetInt(HapticsService.VibrationKey, 1));
        run.Press(() => UI.settingsButton, "the settings button, to close");

        // The gallery: level 1's cell, then play; the level plays at once.
        run.Press(() => UI.galleryButton, "the gallery button");
        run.Press(() => ShowcaseBot.GalleryCell(Gallery, 0), "level 1's cell");
        run.Press(() => Gallery.playButton, "the gallery's play button");
        run.RunUntil(() => Playing(run), 5f, "level 1 playing");

        // The bot's strikes win it; the result is stored at once.
        run.Striking = true;
        run.RunUntil(() => UI.IsVisible(UIElementType.LevelCompletedMenu) || UI.IsVisible(UIElementType.LevelFailedMenu), 600f, "level 1's end");
        run.Striking = false;
        Assert.True(UI.IsVisible(UIElementType.LevelCompletedMenu), "the bot lost level 1");
        var levels = run.Saved("levels.dat");
        Assert.Equal(1, levels.GetProperty("activeLevelIndex").GetInt32());
        Assert.Equal(1, levels.GetProperty("totalPlayedLevelCount").GetInt32());
        Assert.Equal(1, levels.GetProperty("passedLevels").GetArrayLength());
        var coins = run.Saved("configuration.dat").GetProperty("coins").GetInt64();
        Assert.True(coins > 0, "a won level earns coins");

        // Collecting moves coins on the display only; next opens level 2.
        CollectAndGoOn(run);
        Assert.Equal(coins, run.Saved("configuration.dat").GetProperty("coins").GetInt64());

        run.Press(() => UI.shopButton, "the shop button");
        var tentacles = Shop.Configuration!.Tabs[0];
        var cheapest = tentacles.Items.MinBy(i => i.Price)!;
        Assert.True(coins >= cheapest.Price, $"{coins} coins do not buy '{cheapest.ID}' at {cheapest.Price}");
        run.Press(() => ShowcaseBot.TabButton(Shop, 0), "the tentacles tab");
        run.Press(() => ShowcaseBot.CellOf(Shop, cheapest), $"the cell of '{cheapest.ID}'");
        run.Press(() => Shop.buyButton, "the buy button");
        var shop = run.Saved("configuration.dat");
        Assert.Equal(coins - cheapest.Price, shop.GetProperty("coins").GetInt64());
        Assert.Contains(cheapest.ID, Strings(shop.GetProperty("unlockedItems")));
        run.Press(() => Shop.closeButton, "the shop's close button");
        shop = run.Saved("configuration.dat");
        Assert.Contains(cheapest.ID, Strings(shop.GetProperty("equippedItems")));

        run.Press(() => UI.startLevelButton, "the start button");
        run.RunUntil(() => Playing(run), 5f, "level 2 playing");
    }

    /// <summary>The level plays: no menu up, the HUD's progress bar shown, time running.</summary>
    private static bool Playing(ShowcaseDriver run) =>
        !UI.IsVisible(UIElementType.MainMenu) && !UI.IsVisible(UIElementType.GalleryMenu) && UI.IsVisible(UIElementType.Progressbar) && run.Engine.Time.TimeScale > 0f;

    private static void CollectAndGoOn(ShowcaseDriver run)
    {
        var until = run.Now + 30f;
        while (!UI.IsVisible(UIElementType.MainMenu) && !Playing(run))
        {
            Assert.True(run.Now < until, "the completed menu does not go on");
            if (UI.IsVisible(UIElementType.TapToDoStuffTutorial))
                run.Tap(new System.Numerics.Vector2(run.Engine.Screen.Width * 0.5f, run.Engine.Screen.Height * 0.5f));
            else if (UI.levelCompletedNextLevelButton is { } next && ShowcaseBot.Pressable(next))
                run.Tap(ShowcaseBot.Centre(next));
            else
                run.Step();
        }
    }

    private static List<string> Strings(JsonElement list) => [.. list.EnumerateArray().Select(e => e.GetString()!)];
}
