using Kraken.Content.Assembly;
using Kraken.Content.Levels;
using Kraken.Content.Screens;
using Kraken.Game;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Screens;

/// <summary>The top panel's numbers and the level's loops, in the shipped game scene.</summary>
public class InLevelHudTests
{
    private static HeadlessHost Start(int level = 1)
    {
        var host = new HeadlessHost(e =>
        {
            e.Prefs.SetInt("Level_No", level - 1);
            GameContent.Register(e, LevelCatalog.LoadDefault());
        }, TestEngines.Options());
        GameContent.StartThroughBoot(host);
        Assert.True(host.RunUntil(() => GUIManager.Instance is { IsAlive: true }, 5f));
        host.RunFrames(2);
        return host;
    }

    private static string Label(HeadlessHost host, string name) => host.Engine.Find(name)!.GetComponentInChildren<UiText>()!.Text;

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void The_panel_names_the_level_counts_health_left_and_follows_the_wrap_to_the_win(int level)
    {
        using var host = Start(level);
        var game = GameManager.Instance;
        var total = (int)game.TotalHealth;
        Assert.Equal("LEVEL " + level, Label(host, "LevelLabel"));
        Assert.Equal($"{total}/{total}", Label(host, "HealthValue"));

        game.onKrakenDamaged!.Invoke();
        host.RunFrame();
        Assert.Equal($"{total - 1}/{total}", Label(host, "HealthValue"));
        // A pick-up refills the bar's look only; the number is what a loss counts.
        game.onHPCollected!.Invoke();
        host.RunFrame();
        Assert.Equal($"{total - 1}/{total}", Label(host, "HealthValue"));

        var first = InLevelHud.WrapProgress(game);
        host.RunSeconds(2f);
        var later = InLevelHud.WrapProgress(game);
        Assert.True(later > first, $"the wrap went from {first} to {later}");
        var percent = (int)MathF.Floor(later * 100f + 1e-3f);
        Assert.Equal($"WRAP {percent}%", Label(host, "WrapBar"));

        // Every pirate gone: the tentacles race round; the bar fills exactly as both have stopped.
        game.onAllSoldiersKilled!.Invoke();
        Assert.True(host.RunUntil(() => game.LeftTentacleController!.IsStopped && game.RightTentacleController!.IsStopped || !game.CanPlay, 60f));
        Assert.Equal(InLevelHud.WrapEnd, game.LeftTentacleController!.Rate);
        Assert.Equal(1f, InLevelHud.WrapProgress(game));
        host.RunFrame();
        Assert.Equal("WRAP 100%", Label(host, "WrapBar"));

        // The panel's parts fade out with the health bar as the level ends (its panel comes after 3 s).
        host.RunSeconds(4.5f);
        Assert.Equal(0f, host.Engine.Find("WrapBar")!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0f, host.Engine.Find("LevelLabel")!.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_sea_and_the_tune_loop_in_a_level_and_stop_with_the_sound_switch()
    {
        using var host = Start();
        var audio = host.Engine.FindObjectOfType<SceneAudio>()!;
        Assert.True(audio.Sea.Loop && audio.Music.Loop);
        Assert.True(audio.Sea.IsPlaying, "the sea is silent");
        Assert.True(audio.Music.IsPlaying, "the tune is silent");
        host.RunSeconds(SceneSoundRecipesLength + 1f);
        Assert.True(audio.Sea.IsPlaying && audio.Music.IsPlaying, "a loop ended");

        QuorTemplate.Audio.AudioEnabled = false;
        host.RunFrame();
        Assert.False(audio.Sea.IsPlaying || audio.Music.IsPlaying);
        QuorTemplate.Audio.AudioEnabled = true;
        host.RunFrame();
        Assert.True(audio.Sea.IsPlaying && audio.Music.IsPlaying);

        // A run muted by the host (the listener silenced, the stored switch untouched).
        host.Engine.Audio.Volume = 0f;
        host.RunFrame();
        Assert.False(audio.Sea.IsPlaying || audio.Music.IsPlaying);
        host.Engine.Audio.Volume = 1f;
        host.RunFrame();

        // The tune ends with the level; the sea goes on under the fanfare.
        GameManager.Instance.onLevelFailed!.Invoke();
        host.RunFrame();
        Assert.False(audio.Music.IsPlaying);
        Assert.True(audio.Sea.IsPlaying);
    }

    private const float SceneSoundRecipesLength = Kraken.Content.Art.SceneSoundRecipes.MusicLength;
}
