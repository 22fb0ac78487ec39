namespace QuorTemplateNamespace;

/// <summary>What a watched rewarded ad pays out: an amount of a currency.</summary>
public readonly struct RewardedAdReward(string currency, int amount)
{
    public readonly string currency = currency;
    public readonly int amount = amount;

    public override string ToString() => $"{amount} {currency}";
}
