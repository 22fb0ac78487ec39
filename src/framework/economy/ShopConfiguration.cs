using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>
/// The shop's authored settings (resource "ShopConfiguration"): tabs and their items, the cell width,
/// ranks, free-unlock intervals, an optional scene of its own and the coins of the shop's rewarded ad.
/// Read-only at run time but for item prices (<see cref="UpdatePrices"/>), the shop-scene name once
/// validated, and the items' categories, which the shop sets.
/// </summary>
public sealed partial class ShopConfiguration
{
    /// <summary>The tabs in display order.</summary>
    public TabHolder[] m_tabs = [];

    /// <summary>Width of an item cell in UI units; its height follows the first item icons' aspect.</summary>
    public float m_shopItemWidth = 150f;

    /// <summary>The ranks in order; none hides the rank display.</summary>
    public RankData[] m_ranks = [];

    /// <summary>Tint of the rank bar once every purchasable item is bought (the engine's standard yellow).</summary>
    public Color m_maxRankColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Progress steps for the first, second, third... free unlock; the last one repeats. At least one, each above 0.</summary>
    public int[] freeUnlockIntervals = [4, 8, 12];

    public bool m_autoSaveFreeUnlockProgress = true;

    /// <summary>Name of a scene that holds the shop; empty: the shop is a menu of the current scene.</summary>
    public string m_shopScene = "";

    public string m_videoAdForCoinsAmountRemoteKey = "shop_reward";

    public int m_videoAdForCoinsDefaultAmount = 500;

    // Not authored: the scene name is checked against the build once per run.
    private bool shopSceneValidated;

    public TabHolder[] Tabs => m_tabs;

    public float ShopItemWidth => m_shopItemWidth;

    public RankData[] Ranks => m_ranks;

    public Color MaxRankColor => m_maxRankColor;

    public bool AutoSaveFreeUnlockProgress => m_autoSaveFreeUnlockProgress;

    public string VideoAdForCoinsRemoteKey => m_videoAdForCoinsAmountRemoteKey;

    public int VideoAdForCoinsDefaultAmount => m_videoAdForCoinsDefaultAmount;

    /// <summary>
    /// The shop scene's name once checked against the scenes of the build (by file name without folder
    /// or extension, case-sensitive). A name the build lacks is logged once and becomes empty for the
    /// rest of the run, so the shop opens as a menu instead.
    /// </summary>
    public string ShopScene
    {
        get
        {
            if (shopSceneValidated)
                return m_shopScene;
            if (!string.IsNullOrEmpty(m_shopScene) && !IsInBuild(m_shopScene))
            {
                Log.Error("QuorTemplate.UI has the following 'Shop Scene' but it is not added to the Build Settings: " + m_shopScene);
                m_shopScene = "";
            }
            shopSceneValidated = true;
            return m_shopScene;
        }
    }

    private static bool IsInBuild(string sceneName)
    {
        var scenes = Engine.Current?.Scenes;
        if (scenes == null)
            return false;
        for (var i = 0; i < scenes.SceneCountInBuildSettings; i++)
        {
            if (Path.GetFileNameWithoutExtension(scenes.NameOf(i)) == sceneName)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Sets item j of every tab to <paramref name="prices"/>[j], for j below both the tab's item count and
    /// the list's length; default items and items past the list keep their prices. The items are shared
    /// assets: the change holds for the rest of the run and is not saved.
    /// </summary>
    public void UpdatePrices(long[] prices)
    {
        ArgumentNullException.ThrowIfNull(prices);
        foreach (var tab in m_tabs)
        {
            var count = Math.Min(tab.Items.Length, prices.Length);
            for (var j = 0; j < count; j++)
                tab.Items[j]?.UpdatePrice(prices[j]);
        }
    }

    /// <summary>
    /// Turns the total number of free-unlock steps ever made into the steps made inside the current
    /// interval and that interval's length; the last interval repeats for ever.
    /// </summary>
    public void GetFreeUnlockProgress(int totalFreeUnlockProgress, out int unlockProgressCurrent, out int unlockProgressTotal)
    {
        var intervals = freeUnlockIntervals;
        var remaining = totalFreeUnlockProgress;
        unlockProgressCurrent = remaining;
        if (intervals.Length == 0)
        {
            // Authoring error (see FindProblems); an interval of 0 says so rather than a hang or a crash.
            unlockProgressTotal = 0;
            return;
        }
        var i = 0;
        while (remaining >= intervals[i])
        {
            // A repeating interval below 1 would never be passed: stop rather than hang.
            if (intervals[i] <= 0 && i == intervals.Length - 1)
                break;
            remaining -= intervals[i];
            unlockProgressCurrent = remaining;
            if (i < intervals.Length - 1)
                i++;
        }
        unlockProgressTotal = intervals[i];
    }

    /// <summary>
    /// What is wrong with the authored values, one line each (empty when nothing is): the rules the
    /// shop relies on but does not check while it runs.
    /// </summary>
    public IReadOnlyList<string> FindProblems()
    {
        var problems = new List<string>();
        if (m_tabs.Length == 0)
            problems.Add("m_tabs: the shop has no tab");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var t = 0; t < m_tabs.Length; t++)
        {
            var tab = m_tabs[t];
            if (tab == null)
            {
                problems.Add($"m_tabs[{t}] is empty");
                continue;
            }
            if (tab.DefaultItem == null)
                problems.Add($"m_tabs[{t}] ('{tab.Category}'): DefaultItem is not set");
            else
                CheckItem(tab.DefaultItem, $"m_tabs[{t}].DefaultItem", ids, problems);
            if (tab.RandomUnlockPrice > 0 && !(tab.RandomUnlockPriceMultiplier > 0))
                problems.Add($"m_tabs[{t}] ('{tab.Category}'): RandomUnlockPriceMultiplier {tab.RandomUnlockPriceMultiplier} must be above 0");
            for (var j = 0; j < tab.Items.Length; j++)
            {
                if (tab.Items[j] == null)
                    problems.Add($"m_tabs[{t}].Items[{j}] is empty");
                else
                    CheckItem(tab.Items[j], $"m_tabs[{t}].Items[{j}]", ids, problems);
            }
        }
        for (var r = 0; r < m_ranks.Length; r++)
        {
            if (m_ranks[r] == null)
                problems.Add($"m_ranks[{r}] is empty");
            else if (m_ranks[r].ProgressToNext <= 0)
                problems.Add($"m_ranks[{r}] ('{m_ranks[r].Name}'): ProgressToNext {m_ranks[r].ProgressToNext} must be above 0");
        }
        if (freeUnlockIntervals.Length == 0)
            problems.Add("freeUnlockIntervals: at least one interval is needed");
        for (var i = 0; i < freeUnlockIntervals.Length; i++)
        {
            if (freeUnlockIntervals[i] <= 0)
                problems.Add($"freeUnlockIntervals[{i}]: {freeUnlockIntervals[i]} must be above 0");
        }
        if (!(m_shopItemWidth > 0))
            problems.Add($"m_shopItemWidth: {m_shopItemWidth} must be above 0");
        return problems;
    }

    private static void CheckItem(CustomizationItem item, string where, HashSet<string> ids, List<string> problems)
    {
        if (string.IsNullOrEmpty(item.ID))
            problems.Add($"{where}: the item has no ID");
        else if (!ids.Add(item.ID))
            problems.Add($"{where}: ID '{item.ID}' is used by another item");
    }
}
