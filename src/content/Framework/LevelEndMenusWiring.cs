using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>Gives the UI module the level-end menus' objects of the built framework UI.</summary>
public static class LevelEndMenusWiring
{
    /// <summary>Call before the module wakes: it looks up the stick advert's button and attaches the handlers then.</summary>
    public static void Wire(UIModule ui, FrameworkUiParts parts)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(parts);

        ui.levelFailedRestartOnlyModeAnim = parts.levelFailedRestartOnlyModeAnim;
        ui.levelFailedAllowSkipModeAnim = parts.levelFailedAllowSkipModeAnim;
        ui.levelFailedRestartButton = parts.levelFailedRestartButton;
        ui.levelFailedRestartButtonRewarded = parts.levelFailedRestartButtonRewarded;
        ui.levelFailedContinueButton = parts.levelFailedContinueButton;
        ui.levelFailedCountdown = parts.levelFailedCountdown;
        ui.levelFailedCountdownOutline = parts.levelFailedCountdownOutline;

        ui.levelCompletedRestartButton = parts.levelCompletedRestartButton;
        ui.levelCompletedNextLevelButton = parts.levelCompletedNextLevelButton;
        ui.levelCompletedText = parts.levelCompletedText;

        ui.bonusLevelRewardV1 = parts.bonusLevelRewardV1;
        ui.bonusLevelRewardV2 = parts.bonusLevelRewardV2;
        ui.bonusLevelRewardV1Amount = parts.bonusLevelRewardV1Amount;
        ui.bonusLevelRewardV2Amount = parts.bonusLevelRewardV2Amount;
        ui.bonusLevelRewardV2ClaimText = parts.bonusLevelRewardV2ClaimText;
        ui.bonusLevelRewardV1AdButton = parts.bonusLevelRewardV1AdButton;
        ui.bonusLevelRewardV2AdButton = parts.bonusLevelRewardV2AdButton;
        ui.bonusLevelRewardV1ContinueButton = parts.bonusLevelRewardV1ContinueButton;
        ui.bonusLevelRewardV2ContinueButton = parts.bonusLevelRewardV2ContinueButton;
        ui.bonusLevelRewardBarStick = parts.bonusLevelRewardBarStick;
        // The module's own copy: the parts keep the authored edges.
        ui.bonusLevelRewardBarStickAngles = (float[])parts.bonusLevelRewardBarStickAngles.Clone();
    }
}
