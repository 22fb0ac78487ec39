namespace QuorTemplateNamespace;

// The event API. No back-end is wired in, so every operation returns without doing anything; the
// callers already pass what a back-end would need.
public sealed partial class AnalyticsModule
{
    public void LevelStartedEvent(Progression progression)
    {
    }

    public void LevelFailedEvent(Progression progression)
    {
    }

    public void LevelCompletedEvent(Progression progression)
    {
    }

    public void LevelSkippedEvent(Progression progression)
    {
    }

    public void TutorialCompletedEvent(int step, params Parameter[] parameters)
    {
    }

    public void TutorialCompletedEvent(string step, params Parameter[] parameters)
    {
    }

    public void TransactionEvent(string source, string currencyType, int level, long transactionAmount, long finalCurrency, string eventName, string unlockedItemID)
    {
    }

    public void UpgradePurchasedEvent(string upgrade, int upgradeLevel, int level, string currencyType, long cost, long finalCurrency)
    {
    }

    public void ContentUnlockedEvent(string content, int numberOfUnlocks, int level, params Parameter[] parameters)
    {
    }

    public void CustomEvent(string eventName, int level, params Parameter[] parameters)
    {
    }
}
