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
    public const int NoticeSortOrder = 1002;

    /// <summary>Seconds a notice stays up, the last of them fading out.</summary>
    public const float NoticeTime = 1.5f;

    public const float NoticeFadeTime = 0.5f;

    private static readonly Vector2 s_reference = new(1080, 1920);

    private readonly Engine _engine;
    private readonly char[] _fpsChars = new char[32];
    private SceneObject? _pause;
    private UiText? _fps;
    private float _fpsTime;
    private int _fpsFrames;
    private float _worstFrame;
    private UiText? _notice;
    private CanvasGroup? _noticeGroup;
    private float _noticeLeft;

    public DesktopOverlay(Engine engine) => _engine = engine;

    public bool IsPaused => _pause is { IsAlive: true };

    /// <summary>The notice on screen now, or null.</summary>
    public string? Notice => _notice is { IsAlive: true } n && n.SceneObject.ActiveSelf ? n.Text : null;

    /// <summary>The notice's alpha now (1 until its last half second, then fading to 0).</summary>
    public float NoticeAlpha => _noticeGroup is { IsAlive: true } g && Notice != null ? g.Alpha : 0f;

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
            var rect = Ui.Create(canvas, "Fps", Anchors.TopRight, new Vector2(-24, -24), new Vector2(620, 80));
            _fps = rect.AddText("", InLevelScreen.MinFontSize, Color.White, UiAlignment.UpperRight);
            _fps.RaycastTarget = false;
            _fps.Bold = true;
            _fpsTime = 0f;
            _fpsFrames = 0;
            return;
        }
        _fps.SceneObject.SetActive(!_fps.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A short line in the lower middle of the screen ("Sound off", "Screenshot saved: ..."), over
    /// everything, for <see cref="NoticeTime"/> seconds of real time (a pause does not hold it).
    /// A new notice replaces the one showing.
    /// </summary>
    public void ShowNotice(string text)
    {
        if (_notice is not { IsAlive: true })
        {
            var canvas = Ui.CreateCanvas("NoticeOverlay", s_reference, 0.5f, NoticeSortOrder);
            canvas.SceneObject.DontDestroyOnLoad();
            var rect = Ui.Create(canvas, "Notice", new Vector2(0.5f, 0.3f), new Vector2(0, 0), new Vector2(1000, 110));
            _noticeGroup = rect.SceneObject.AddComponent<CanvasGroup>();
            _noticeGroup.BlocksRaycasts = false;
            _noticeGroup.Interactable = false;
            rect.AddImage(new Color(0.04f, 0.1f, 0.18f, 0.8f), PanelStyle.RoundedButton).RaycastTarget = false;
            _notice = Ui.Create(rect, "Label").StretchFull(20f, 6f, 20f, 6f).AddText("", InLevelScreen.MinFontSize, Color.White);
            _notice.Bold = true;
            _notice.RaycastTarget = false;
        }
        _notice.Text = text;
        _notice.SceneObject.Node.Parent!.SceneObject.SetActive(true);
        _notice.SceneObject.SetActive(true);
        _noticeGroup!.Alpha = 1f;
        _noticeLeft = NoticeTime;
    }

    /// <summary>Once a frame with the real frame time: fades the notice, refreshes the frame-rate label twice a second, without allocating.</summary>
    public void Update(float realDelta)
    {
        if (_noticeLeft > 0f && _noticeGroup is { IsAlive: true } group && _notice is { IsAlive: true } notice)
        {
            _noticeLeft -= realDelta;
            group.Alpha = Math.Clamp(_noticeLeft / NoticeFadeTime, 0f, 1f);
            if (_noticeLeft <= 0f)
                notice.SceneObject.SetActive(false);
        }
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
