namespace QuorTemplateNamespace;

// What the shop reports to the analytics module. Each report is also handed, with the very arguments
// the module received, to the observers below (tools and tests); the module itself records nothing.
public sealed partial class ShopModule
{
    public const string TRANSACTION_SOURCE = "shop";

    public const string CURRENCY_TYPE = "coin";

    public const string COINS_AD_EVENT_NAME = "rewarded_ad_coins";

    internal delegate void TransactionReportedHandler(string source, string currencyType, int level, long transactionAmount, long finalCurrency, string eventName, string unlockedItemID);

    internal delegate void ContentUnlockReportedHandler(string content, int numberOfUnlocks, int level, Parameter[] parameters);

    internal TransactionReportedHandler? TransactionReported;

    internal ContentUnlockReportedHandler? ContentUnlockReported;

    private static readonly Parameter[] s_noParameters = [];

    // Without a gallery there is no level to report; 0 stands for "unknown".
    private static int ReportedLevel => QuorTemplate.Gallery is { } gallery ? gallery.ActiveLevelIndex : 0;

    /// <summary>A purchase: coins spent (as a negative amount; 0 for an ad) and the balance left.</summary>
    private void ReportPurchase(CustomizationItem item, long price, bool viaVideoAd)
    {
        var eventName = (viaVideoAd ? "rewarded_ad_" : "buy_") + item.Category;
        ReportTransaction(viaVideoAd ? 0 : -price, eventName, item.Name);
    }

    private void ReportCoinsAd() => ReportTransaction(videoAdReward, COINS_AD_EVENT_NAME, "");

    private void ReportTransaction(long amount, string eventName, string unlockedItemID)
    {
        var level = ReportedLevel;
        var balance = Coins;
        QuorTemplate.Analytics?.TransactionEvent(TRANSACTION_SOURCE, CURRENCY_TYPE, level, amount, balance, eventName, unlockedItemID);
        TransactionReported?.Invoke(TRANSACTION_SOURCE, CURRENCY_TYPE, level, amount, balance, eventName, unlockedItemID);
    }

    /// <summary>A free unlock: the item as "category_name", one unlock.</summary>
    private void ReportFreeUnlock(CustomizationItem item)
    {
        var content = item.Category + "_" + item.Name;
        var level = ReportedLevel;
        QuorTemplate.Analytics?.ContentUnlockedEvent(content, 1, level, s_noParameters);
        ContentUnlockReported?.Invoke(content, 1, level, s_noParameters);
    }
}
