using System.Numerics;
using Kraken.Content.Screens;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Desktop.Window;

/// <summary>
/// The host's own UI, built with the UI toolkit and kept across scene loads: the pause overlay
/// (resume and quit) and the frame-rate label.
/// </summary>
public sealed class DesktopOverlay
{
    public const int PauseSortOrder = 1000;
    public const int FpsSortOrder = 1001;

    private static readonly Vector2 s_reference = new(1080, 1920);

    private readonly Engine _engine;
    private readonly char[] _fpsChars = new char[32];
    private SceneObject? _pause;
    private UiText? _fps;
    private float _fpsTime;
    private int _fpsFrames;
    private float _worstFrame;

    public DesktopOverlay(Engine engine) => _engine = engine;

    public bool IsPaused => _pause is { IsAlive: true };

    public bool ShowsFps => _fps is { IsAlive: true } && _fps.SceneObject.ActiveSelf;

    /// <summary>Raised by the overlay's resume button.</summary>
    public event Action? ResumeClicked;

    public void ShowPause()
    {
        if (IsPaused)
            return;
        var canvas = Ui.CreateCanvas("PauseOverlay", s_reference, 0.5f, PauseSortOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        // The dim layer takes every pointer, so nothing under the overlay reacts while paused.
        Ui.CreateImage(canvas, "Dim", PanelStyle.Dim);
        var card = Ui.Create(canvas, "Card", Anchors.Center, PanelStyle.CardOffset, PanelStyle.CardSize);
        card.AddImage(PanelStyle.Card).Sprite = PanelStyle.RoundedCard;
        var title = Ui.Create(card, "Title", Anchors.Top, new Vector2(0, -90), new Vector2(700, 120)).AddText("Paused", 84f, PanelStyle.Ink);
        title.Bold = true;
        title.RaycastTarget = false;
        var resume = Ui.CreateButton(card, "ResumeButton", "Resume", Anchors.Center, new Vector2(0, 30), new Vector2(500, 140), () => ResumeClicked?.Invoke(), PanelStyle.RoundedButton);
        PanelStyle.Paint(resume, PanelStyle.GoButton);
        var quit = Ui.CreateButton(card, "QuitButton", "Quit", Anchors.Bottom, new Vector2(0, 100), new Vector2(500, 140), _engine.App.Quit, PanelStyle.RoundedButton);
        PanelStyle.Paint(quit, PanelStyle.BackButton);
        _pause = canvas.SceneObject;
    }

    public void HidePause()
    {
        if (_pause is { IsAlive: true } p)
            Component.Destroy(p);
        _pause = null;
    }

    public void ToggleFps()
    {
        if (_fps is not { IsAlive: true })
        {
            var canvas = Ui.CreateCanvas("FpsOverlay", s_reference, 0.5f, FpsSortOrder);
            canvas.SceneObject.DontDestroyOnLoad();
            var rect = Ui.Create(canvas, "Fps", Anchors.TopRight, new Vector2(-24, -24), new Vector2(420, 60));
            _fps = rect.AddText("", 40f, Color.White, UiAlignment.UpperRight);
            _fps.RaycastTarget = false;
            _fps.Bold = true;
            _fpsTime = 0f;
            _fpsFrames = 0;
            return;
        }
        _fps.SceneObject.SetActive(!_fps.SceneObject.ActiveSelf);
    }

    /// <summary>Once a frame with the real frame time: refreshes the label twice a second, without allocating.</summary>
    public void Update(float realDelta)
    {
        if (!ShowsFps)
            return;
        _fpsTime += realDelta;
        _fpsFrames++;
        _worstFrame = MathF.Max(_worstFrame, realDelta);
        if (_fpsTime < 0.5f)
            return;
        var fps = _fpsFrames / _fpsTime;
        var span = _fpsChars.AsSpan();
        var n = 0;
        "FPS ".AsSpan().CopyTo(span);
        n += 4;
        fps.TryFormat(span[n..], out var w, "0", System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        "  max ".AsSpan().CopyTo(span[n..]);
        n += 6;
        (_worstFrame * 1000f).TryFormat(span[n..], out w, "0.0", System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        " ms".AsSpan().CopyTo(span[n..]);
        n += 3;
        _fps!.SetCharArray(_fpsChars, 0, n);
        _fpsTime = 0f;
        _fpsFrames = 0;
        _worstFrame = 0f;
    }
}
