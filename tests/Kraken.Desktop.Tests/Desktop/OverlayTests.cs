/*
 * Checks the overlays the desktop host draws above the game (pause card, frame rate, notices) and
 * how an end panel of the game is recognised. Most tests use a headless host with an empty scene,
 * and pass time to the overlay through Update, so fades and averages follow from the numbers
 * given. Scene loads are put in the middle of a test, because the overlay has to outlive them
 * while the game's own panels must not.
 */
using Kraken.Content;
using Kraken.Desktop.Window;
using Kraken.Game;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

public sealed class OverlayTests
{
    /// <summary>
    /// Runs one frame after the start, so the empty scene, build index 0, is loaded before a test
    /// adds its overlay.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(e => e.Scenes.Register("Empty", _ => { }), TestEngines.Options());
        host.Start();
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// Taps the middle of the named object's screen rectangle, so the press goes through input and
    /// layout. The button has to exist already, or the lookup gives null and the test throws.
    /// </summary>
    private static void Click(HeadlessHost host, string button)
    {
        var rect = host.Engine.Find(button)!.GetComponent<RectNode>()!.GetScreenRect();
        host.Tap(rect.Center);
    }

    [Fact]
    public void PauseOverlayResumesQuitsAndOutlivesSceneLoads()
    {
        using var host = Host();
        var overlay = new DesktopOverlay(host.Engine);
        var resumed = 0;
        overlay.ResumeClicked += () => resumed++;
        overlay.ShowPause();
        // A second call while the card is up must not stack another canvas, which the
        // Assert.Single below would catch.
        overlay.ShowPause();
        host.RunFrame();
        Assert.True(overlay.IsPaused);
        Assert.Single(host.Engine.FindObjectsOfType<Canvas>(), c => c.Name == "PauseOverlay");

        host.Engine.Scenes.LoadScene(0);
        host.RunFrame();
        Assert.True(overlay.IsPaused);
        Click(host, "ResumeButton");
        Assert.Equal(1, resumed);

        // The handler above only counts, and nothing has hidden the card since, so the Quit button
        // is still there to be tapped.
        Click(host, "QuitButton");
        Assert.True(host.Engine.App.QuitRequested);

        overlay.HidePause();
        host.RunFrame();
        Assert.False(overlay.IsPaused);
        Assert.Null(host.Engine.Find("PauseOverlay"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EitherEndPanelOfTheGameCountsAsTheLevelsEnd(bool completed)
    {
        using var host = new HeadlessHost(e => GameContent.Register(e), TestEngines.Options());
        host.Start();
        Assert.True(host.RunUntil(() => GUIManager.Instance is { IsAlive: true }, 5f));
        Assert.False(DesktopControls.IsEndPanelShown());
        if (completed)
            GUIManager.Instance.ShowLevelCompletedPanel();
        else
            GUIManager.Instance.ShowLevelFailedPanel();
        // Shown as soon as it is up, before its fade-in has run.
        Assert.True(DesktopControls.IsEndPanelShown());
        // Reloading the active scene replaces the game's panels, so the end seen before must not
        // carry over into the new level.
        host.Engine.Scenes.LoadScene(host.Engine.Scenes.ActiveScene.BuildIndex);
        host.RunFrame();
        Assert.False(DesktopControls.IsEndPanelShown());
    }

    [Fact]
    public void FrameRateLabelShowsRateAndWorstFrameAndToggles()
    {
        using var host = Host();
        var overlay = new DesktopOverlay(host.Engine);
        overlay.ToggleFps();
        host.RunFrame();
        for (var i = 0; i < 31; i++)
            overlay.Update(1f / 64f);
        // With this the 32 updates add up to 31/64 + 0.02 = 0.504 s, or 63.4 frames a second,
        // shown as 63. This longest frame gives the 20.0 ms.
        overlay.Update(0.02f);
        var label = host.Engine.Find("Fps")!.GetComponent<UiText>()!;
        Assert.Equal("FPS 63  max 20.0 ms", label.Text);
        overlay.ToggleFps();
        Assert.False(overlay.ShowsFps);
        overlay.ToggleFps();
        Assert.True(overlay.ShowsFps);
    }

    [Fact]
    public void A_notice_shows_for_a_moment_fades_out_and_a_new_one_replaces_it()
    {
        using var host = Host();
        var overlay = new DesktopOverlay(host.Engine);
        Assert.Null(overlay.Notice);
        overlay.ShowNotice("Sound off");
        host.RunFrame();
        Assert.Equal("Sound off", overlay.Notice);
        Assert.Equal(1f, overlay.NoticeAlpha);

        overlay.Update(0.9f);
        Assert.Equal(1f, overlay.NoticeAlpha);
        // 1.25 s have now passed, in the middle of the fade; the 0.3 s further down bring it to
        // 1.55 s, when the notice is gone.
        overlay.Update(0.35f);
        Assert.InRange(overlay.NoticeAlpha, 0.3f, 0.7f);
        // A scene load keeps it (the host's own canvas).
        host.Engine.Scenes.LoadScene(0);
        host.RunFrame();
        Assert.Equal("Sound off", overlay.Notice);
        overlay.Update(0.3f);
        Assert.Null(overlay.Notice);

        overlay.ShowNotice("Screenshot saved: Screenshot 1.png");
        overlay.Update(1f);
        overlay.ShowNotice("Sound on");
        // Two seconds after the first notice but one after the second: full alpha shows that a new
        // text restarts the clock.
        overlay.Update(1f);
        Assert.Equal(("Sound on", 1f), (overlay.Notice, overlay.NoticeAlpha));
        Assert.Single(host.Engine.FindObjectsOfType<Canvas>(), c => c.Name == "NoticeOverlay");
    }
}
