using System.Collections;

namespace QuorTemplateNamespace;

// The shop's two rewarded-ad buttons: an item for an ad, and coins for an ad. They show only while
// the ads module reports ads enabled (the video stand-in is on); then they can be pressed, and say
// so, exactly while a rewarded ad is available. A press that reaches them with none is refused.
public sealed partial class ShopModule
{
    public const string ITEM_AD_PLACEMENT = "rewarded_shop_purchase";

    public const string COINS_AD_PLACEMENT = "rewarded_shop_coin";

    /// <summary>Seconds between two availability checks while the shop is open.</summary>
    public const float AD_AVAILABILITY_CHECK_INTERVAL = 0.5f;

    private RewardedAdCallback? onItemAdRewarded;
    private RewardedAdCallback? onCoinsAdRewarded;

    private void OnWatchVideoAdButtonClicked()
    {
        var ads = QuorTemplate.Ads;
        if (ads != null && ads.IsRewardedAdAvailable())
        {
            ads.ShowRewardedAd(onItemAdRewarded ??= OnItemAdRewarded, ITEM_AD_PLACEMENT);
            return;
        }
        watchVideoAdButton?.ButtonNotFunctionalFeedback();
        QuorTemplate.Audio.PlayButtonClickAudio(AudioModule.ButtonState.Negative);
    }

    private void OnWatchVideoAdForCoinsButtonClicked()
    {
        var ads = QuorTemplate.Ads;
        if (ads != null && ads.IsRewardedAdAvailable())
        {
            ads.ShowRewardedAd(onCoinsAdRewarded ??= OnCoinsAdRewarded, COINS_AD_PLACEMENT);
            return;
        }
        watchVideoAdForCoinsButton?.ButtonNotFunctionalFeedback();
        QuorTemplate.Audio.PlayButtonClickAudio(AudioModule.ButtonState.Negative);
    }

    /// <summary>The item ad paid out: the selected (or a random) item is the player's without coins.</summary>
    internal void OnItemAdRewarded(RewardedAdReward reward)
    {
        BuyItem(true);
        RefreshBuyButtons();
    }

    /// <summary>The coins ad paid out: the shop's own amount (not the reward's) is added and saved.</summary>
    internal void OnCoinsAdRewarded(RewardedAdReward reward)
    {
        watchVideoAdForCoinsButton?.SceneObject.SetActive(false);
        IncrementCoins(videoAdReward, true);
        WriteCoins();
        RefreshBuyButtons();
        // The buy button is judged again against the new balance.
        OnShopItemClicked(selectedItem);
        ReportCoinsAd();
    }

    /// <summary>While the shop is open: both ad buttons can be pressed, and read as such, exactly when a rewarded ad is available.</summary>
    private IEnumerator CheckVideoAdAvailabilityCoroutine()
    {
        while (true)
        {
            var available = QuorTemplate.Ads is { } ads && ads.IsRewardedAdAvailable();
            if (watchVideoAdButton != null && watchVideoAdButton.Interactable != available)
            {
                watchVideoAdButton.Interactable = available;
                AdsRewardedButton.Of(watchVideoAdButton)?.SetAdvertAvailable(available);
                if (watchVideoAdForCoinsButton != null)
                {
                    watchVideoAdForCoinsButton.Interactable = available;
                    AdsRewardedButton.Of(watchVideoAdForCoinsButton)?.SetAdvertAvailable(available);
                }
            }
            yield return BetterWaitForSeconds.Wait(AD_AVAILABILITY_CHECK_INTERVAL);
        }
    }
}
