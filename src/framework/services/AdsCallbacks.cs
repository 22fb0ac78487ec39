namespace QuorTemplateNamespace;

/// <summary>Told whether the banner has just appeared (true) or gone (false).</summary>
public delegate void BannerAdVisibilityChangeCallback(bool isVisible);

/// <summary>Receives the reward of a rewarded ad the player watched to the end.</summary>
public delegate void RewardedAdCallback(RewardedAdReward reward);
