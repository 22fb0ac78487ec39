using System.Collections;
using Kraken.Platform;

namespace QuorTemplateNamespace;

// Ranks: every purchase is a step towards the next rank; the display and its rank-up animation.
public sealed partial class ShopModule
{
    /// <summary>Progress units per second of the rank bar's fill (one unit takes 0.653 s).</summary>
    public const float RANK_PROGRESS_SPEED = 1.5313935f;

    /// <summary>Seconds of real time the rank-up animation shows before the bar comes back.</summary>
    public const float RANK_UP_SHOW_TIME = 1f;

    /// <summary>
    /// The rank reached with <see cref="purchasedItemCount"/> purchases and the purchases made inside it.
    /// The index is one past the last rank once all ranks are passed.
    /// </summary>
    private void GetRankProgress(out int rankIndex, out int rankProgress)
    {
        var ranks = configuration?.Ranks ?? [];
        rankIndex = 0;
        rankProgress = purchasedItemCount;
        while (rankIndex < ranks.Length && rankProgress >= ranks[rankIndex].ProgressToNext)
        {
            rankProgress -= ranks[rankIndex].ProgressToNext;
            rankIndex++;
        }
    }

    private bool EverythingBought => purchasedItemCount >= totalPurchasableItemCount;

    /// <summary>Shows the current rank (the last one once all are passed); with <paramref name="updateRankProgressbar"/> also its bar.</summary>
    private void UpdateRank(bool updateRankProgressbar)
    {
        var ranks = configuration?.Ranks ?? [];
        if (ranks.Length == 0)
            return;
        GetRankProgress(out var rankIndex, out var rankProgress);
        var rank = ranks[Math.Clamp(rankIndex, 0, ranks.Length - 1)];
        if (rankIcon != null)
            rankIcon.Sprite = rank.Icon;
        rankText?.SetText(rank.Name);
        var everything = EverythingBought;
        if (everything && nextRankProgress != null)
            nextRankProgress.Color = configuration!.MaxRankColor;
        if (updateRankProgressbar && nextRankProgress != null)
            nextRankProgress.FillAmount = everything ? 1f : (float)rankProgress / rank.ProgressToNext;
    }

    /// <summary>
    /// The rank bar fills by one purchase from <paramref name="progressCurrent"/> of
    /// <paramref name="progressTotal"/>; reaching the total plays the rank-up animation and shows the new
    /// rank. No control of the shop can be pressed meanwhile.
    /// </summary>
    private IEnumerator RankUpCoroutine(int progressCurrent, int progressTotal)
    {
        SetShopInputEnabled(false);
        rankText?.SceneObject.SetActive(true);
        rankUpAnim?.SceneObject.SetActive(false);

        float p = progressCurrent;
        float q = Math.Min(progressCurrent + 1, progressTotal);
        SetRankFill(p / progressTotal);
        while (p < q)
        {
            SetRankFill(p / progressTotal);
            yield return null;
            // Real time: the shop is a menu, open while the game may be paused.
            p += RANK_PROGRESS_SPEED * Engine.Time.UnscaledDeltaTime;
        }
        SetRankFill(q / progressTotal);

        if (q >= progressTotal)
        {
            SetRankFill(1f);
            rankText?.SceneObject.SetActive(false);
            if (rankUpAnim != null)
            {
                rankUpAnim.SceneObject.SetActive(true);
                rankUpAnim.Play();
            }
            UpdateRank(false);
            QuorTemplate.UI?.PlayCelebrationParticles();
            yield return BetterWaitForSeconds.WaitRealtime(RANK_UP_SHOW_TIME);
            rankText?.SceneObject.SetActive(true);
            rankUpAnim?.SceneObject.SetActive(false);
            if (!EverythingBought)
                SetRankFill(0f);
        }

        SetShopInputEnabled(true);
    }

    private void SetRankFill(float fill)
    {
        if (nextRankProgress != null)
            nextRankProgress.FillAmount = fill;
    }

    private void SetShopInputEnabled(bool enabled)
    {
        if (shopCanvasGroup == null)
            return;
        shopCanvasGroup.Interactable = enabled;
        shopCanvasGroup.BlocksRaycasts = enabled;
    }
}
