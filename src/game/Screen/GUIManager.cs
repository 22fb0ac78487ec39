using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Game;

/// <summary>The in-level screen: the health bar, the restart button and the two end panels.</summary>
public class GUIManager : SingletonBehaviour<GUIManager>
{
    public SceneObject levelCompletedPanel = null!;
    public Button continueButton = null!;
    public SceneObject levelFailedPanel = null!;
    public Button replayButton = null!;
    public Button leftTopReplayButton = null!;
    public HealthBar healthBar = null!;

    /// <summary>
    /// Off: the level's end shows neither panel (a game flow on top shows menus of its own); the
    /// health bar still fades as the level ends.
    /// </summary>
    public bool endPanelsEnabled = true;

    protected override void Start()
    {
        continueButton.onClick.AddListener(ReloadLevel);
        replayButton.onClick.AddListener(ReloadLevel);
        leftTopReplayButton.onClick.AddListener(ReloadLevel);
    }

    private static void ReloadLevel() => GameManager.Instance.LoadScene();

    public void ShowLevelCompletedPanel() => ShowPanel(levelCompletedPanel);

    public void ShowLevelFailedPanel() => ShowPanel(levelFailedPanel);

    private void ShowPanel(SceneObject panel)
    {
        HideHealthBar();
        if (!endPanelsEnabled)
            return;
        panel.SetActive(true);
        var group = panel.GetComponent<CanvasGroup>()!;
        Kraken.Platform.Tweens.Tween.To(group, () => group.Alpha, a => group.Alpha = a, 1f, 0.4f);
    }

    private void HideHealthBar()
    {
        var group = healthBar.GetComponent<CanvasGroup>()!;
        Kraken.Platform.Tweens.Tween.To(group, () => group.Alpha, a => group.Alpha = a, 0f, 1f);
    }
}
