using Kraken.Platform;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using static Kraken.Content.Framework.FrameworkUiStyle;

namespace Kraken.Content.Framework;

public static partial class FrameworkUi
{
    private sealed partial class Builder
    {
        /// <summary>
        /// Lets a rewarded button say that no advert is there: its icon and label (<paramref name="content"/>)
        /// give way to "NO ADVERT" across the button, and the button is dimmed. The module that owns
        /// the button switches it.
        /// </summary>
        private static AdsRewardedButton NoAdvertLook(Button button, Color ink, float fontSize, params Component[] content)
        {
            var rect = button.GetComponent<RectNode>()!;
            var inset = MathF.Min(24f, rect.SizeDelta.X * 0.08f);
            var label = FitText(Ui.Create(rect, "NoAdvertLabel").StretchFull(inset, 6f, inset, 6f), AdsRewardedButton.NO_ADVERT_TEXT, fontSize, ink);
            label.WordWrap = false;
            label.SceneObject.SetActive(false);
            var look = button.SceneObject.AddComponent<AdsRewardedButton>();
            look.advertContent = new SceneObject[content.Length];
            for (var i = 0; i < content.Length; i++)
                look.advertContent[i] = content[i].SceneObject;
            look.noAdvertLabel = label.SceneObject;
            look.group = button.SceneObject.GetComponent<CanvasGroup>() ?? button.SceneObject.AddComponent<CanvasGroup>();
            return look;
        }
    }
}
