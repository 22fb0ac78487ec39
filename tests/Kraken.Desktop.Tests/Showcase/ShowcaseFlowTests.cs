using System.Text.Json;
using Kraken.Game;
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
    /// <summary>Coins the player starts with: enough for the cheapest tentacle skin (250), not for two.</summary>
    private const long StartingCoins = 300;

    [Fact]
    public void SettingsGalleryLevelCompletedMenuShopAndStartStoreWhatEachStepDid()
    {
        using var data = new TempDirectory();
        // A player who has coins already, written as "kraken save write" writes a save.
        WriteSave(data.File("configuration.dat"), ShopSave(StartingCoins));
        using var run = ShowcaseDriver.Headless(data.Path);

        // The main menu over the frozen level.
        run.RunUntil(() => UI.IsVisible(UIElementType.MainMenu), 10f, "the main menu");
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.False(File.Exists(data.File("levels.dat")) && run.Saved("levels.dat").GetProperty("passedLevels").GetArrayLength() > 0, "a level is passed before any was played");

        // Settings: both switches off, each kept on disk at once.
        run.Press(() => UI.settingsButton, "the settings button");
        run.Press(() => UI.settingsSoundButton, "the sound switch");
        Assert.Equal(0, run.StoredPreference("AudioEnabled"));
        Assert.NotEqual(0, run.StoredPreference(HapticsService.VibrationKey) ?? 1);
        run.Press(() => UI.settingsVibrationButton, "the vibration switch");
        Assert.Equal(0, run.StoredPreference(HapticsService.VibrationKey));
        Assert.Equal(0, run.StoredPreference("AudioEnabled"));
        run.Press(() => UI.settingsButton, "the settings button, to close");

        // The gallery: level 1's cell, then play; the level plays at once.
        run.Press(() => UI.galleryButton, "the gallery button");
        run.Press(() => ShowcaseBot.GalleryCell(Gallery, 0), "level 1's cell");
        run.Press(() => Gallery.playButton, "the gallery's play button");
        run.RunUntil(() => run.Playing(), 5f, "level 1 playing");

        // The bot's strikes win it; the result is stored at once, coins and all.
        run.Striking = true;
        run.RunUntil(() => UI.IsVisible(UIElementType.LevelCompletedMenu) || UI.IsVisible(UIElementType.LevelFailedMenu), 600f, "level 1's end");
        run.Striking = false;
        Assert.True(UI.IsVisible(UIElementType.LevelCompletedMenu), "the bot lost level 1");
        var levels = run.Saved("levels.dat");
        Assert.Equal(1, levels.GetProperty("activeLevelIndex").GetInt32());
        Assert.Equal(1, levels.GetProperty("totalPlayedLevelCount").GetInt32());
        Assert.Equal(1, levels.GetProperty("passedLevels").GetArrayLength());
        var won = run.Saved("configuration.dat").GetProperty("coins").GetInt64();
        Assert.True(won >= StartingCoins + Kraken.Content.Showcase.ShowcaseGame.LEVEL_WON_COINS, $"{StartingCoins} coins before the level, {won} after");

        // Collecting moves coins on the display only; next loads level 2 behind the main menu.
        run.CollectAndGoOn();
        Assert.Equal(won, run.Saved("configuration.dat").GetProperty("coins").GetInt64());
        Assert.Equal("LEVEL 2", UI.TopCurrentLevelLabel);
        levels = run.Saved("levels.dat");
        Assert.Equal(1, levels.GetProperty("activeLevelIndex").GetInt32());

        // The shop: the tentacles tab, its cheapest skin, buy, close.
        run.Press(() => UI.shopButton, "the shop button");
        var tentacles = Shop.Configuration!.Tabs[0];
        var skin = tentacles.Items.MinBy(i => i.Price)!;
        run.Press(() => ShowcaseBot.TabButton(Shop, 1), "the flags tab");
        run.Press(() => ShowcaseBot.TabButton(Shop, 0), "the tentacles tab");
        run.Press(() => ShowcaseBot.CellOf(Shop, skin), $"the cell of '{skin.ID}'");
        Assert.Equal(won, run.Saved("configuration.dat").GetProperty("coins").GetInt64());
        run.Press(() => Shop.buyButton, "the buy button");
        var shop = run.Saved("configuration.dat");
        Assert.Equal(won - skin.Price, shop.GetProperty("coins").GetInt64());
        Assert.Contains(skin.ID, Strings(shop.GetProperty("unlockedItems")));
        run.Press(() => Shop.closeButton, "the shop's close button");
        run.RunUntil(() => UI.IsVisible(UIElementType.MainMenu), 2f, "the main menu after the shop");
        shop = run.Saved("configuration.dat");
        Assert.Contains(skin.ID, Strings(shop.GetProperty("equippedItems")));

        // Start: level 2 plays; the skin stays worn.
        run.StartLevel();
        Assert.Equal(1, GameManager.Instance.CurrentLevelIndex);
        Assert.Contains(skin.ID, Strings(run.Saved("configuration.dat").GetProperty("equippedItems")));
    }

    private static List<string> Strings(JsonElement list) => [.. list.EnumerateArray().Select(e => e.GetString()!)];
}
