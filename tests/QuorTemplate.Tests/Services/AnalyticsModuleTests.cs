/*
 * Covers the analytics module's remote values, the parameter and progression records, and its link
 * with the app-events SDK. The remote-value tests write straight into remoteData, so no fetch is
 * involved and each getter's conversion or fallback is seen alone. The parameter tests work on
 * plain arrays and a dictionary without a host. The SDK tests start a headless framework, let
 * frames run until the SDK is ready or has failed, and then read its activation count, the log and
 * the time scale.
 */
using System.Globalization;
using Kraken.Platform;
using Kraken.Platform.Sdk;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Services;

public class AnalyticsModuleTests
{
    /// <summary>
    /// None of the stored rows holds these fallback values, so an answer equal to one of them shows
    /// that the getter gave up on the stored value.
    /// </summary>
    private const int IntDefault = -77;
    private const float FloatDefault = -7.5f;
    private const string StringDefault = "fallback";

    /// <summary>Something a back-end might deliver that is none of the expected kinds.</summary>
    private sealed record Other(string Text)
    {
        /// <summary>
        /// Replaces the text a record generates, which would be "Other { Text = 4 }" and could not
        /// be read as the number 4.
        /// </summary>
        public override string ToString() => Text;
    }

    // Stored value; then what the int, float, bool (default true) and string getters answer.
    public static TheoryData<object, int, float, bool, string> StoredValues => new()
    {
        // Text: an integer text, else a float text rounded half to even, else the default.
        { "2.5", 2, 2.5f, false, "2.5" },
        { "3.5", 4, 3.5f, false, "3.5" },
        { " -12 ", -12, -12f, false, " -12 " },
        { "+7", 7, 7f, false, "+7" },
        { "1e3", 1000, 1000f, false, "1e3" },
        { "99999999999", IntDefault, 99999999999f, false, "99999999999" },
        { "1,5", IntDefault, FloatDefault, false, "1,5" },
        { "", IntDefault, FloatDefault, false, "" },
        // Bool text: "true" in any case or exactly "1"; unrecognised text is false, not the default.
        { "TRUE", IntDefault, FloatDefault, true, "TRUE" },
        { "yes", IntDefault, FloatDefault, false, "yes" },
        { "1", 1, 1f, true, "1" },
        { "01", 1, 1f, false, "01" },
        // Numbers stored as such.
        { 2.5f, 2, 2.5f, true, "2.5" },
        { 3.5f, 4, 3.5f, true, "3.5" },
        { -2.5f, -2, -2.5f, true, "-2.5" },
        { 0.0f, 0, 0f, false, "0" },
        { 1e20f, IntDefault, 1e20f, true, "1E+20" },
        { -3, -3, -3f, true, "-3" },
        { 0, 0, 0f, false, "0" },
        { true, IntDefault, FloatDefault, true, "True" },
        { false, IntDefault, FloatDefault, false, "False" },
        // Other kinds go through their text.
        { 1L, 1, 1f, true, "1" },
        { 7L, 7, 7f, false, "7" },
        { 2.5d, 2, 2.5f, false, "2.5" },
        { new Other("4"), 4, 4f, false, "4" },
    };

    /// <summary>
    /// The bool getter is called with true as its default, so each false in the table comes from
    /// the stored value and not from the fallback.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Remote_getters_read_a_stored_value_by_its_kind(object stored, int asInt, float asFloat, bool asBool, string asString)
    {
        // Remote values are the server's, whatever the player's locale (here one with a decimal comma).
        var culture = CultureInfo.CurrentCulture;
        // German text rules would break the table: "2.5" has a group separator there instead of a
        // decimal point, "1,5" would read as 1.5, and the float 2.5 would print as "2,5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var host = FrameworkHost.Start();
            var analytics = QuorTemplate.Analytics;
            analytics.remoteData["key"] = stored;
            Assert.Equal(asInt, analytics.GetRemoteIntValue("key", IntDefault));
            Assert.Equal(asFloat, analytics.GetRemoteFloatValue("key", FloatDefault));
            Assert.Equal(asBool, analytics.GetRemoteBoolValue("key", true));
            Assert.Equal(asString, analytics.GetRemoteStringValue("key", StringDefault));
        }
        finally
        {
            // Restored even when an assertion throws, so that code running later on this thread
            // doesn't inherit the German culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Also pins the state right after the start: the status is still pending and the map empty, so
    /// callers that ask this early get their own defaults.
    /// </summary>
    [Fact]
    public void A_missing_key_or_a_null_value_gives_the_callers_default()
    {
        using var host = FrameworkHost.Start();
        var analytics = QuorTemplate.Analytics;
        Assert.Equal(OnlineStatus.Pending, analytics.RemoteDataStatus);
        Assert.Empty(analytics.remoteData);
        Assert.Equal(500, analytics.GetRemoteIntValue("shop_reward", 500));
        Assert.True(analytics.GetRemoteBoolValue("fail_v2_skip_interstitial", true));

        // The key exists here but holds null, which has to read the same as a key that isn't
        // there.
        analytics.remoteData["null"] = null;
        foreach (var key in new[] { "missing", "null" })
        {
            Assert.Equal(IntDefault, analytics.GetRemoteIntValue(key, IntDefault));
            Assert.Equal(FloatDefault, analytics.GetRemoteFloatValue(key, FloatDefault));
            // Asked with both defaults, because a getter that returned a fixed answer would pass
            // one of the two checks.
            Assert.True(analytics.GetRemoteBoolValue(key, true));
            Assert.False(analytics.GetRemoteBoolValue(key, false));
            Assert.Equal(StringDefault, analytics.GetRemoteStringValue(key, StringDefault));
        }
    }

    /// <summary>
    /// The map is reused from call to call, and each result below is compared whole, so an entry
    /// left over from the previous call would fail it. Values are written in the order first
    /// additional parameter, second additional parameter, array entries, and a later write replaces
    /// an earlier one.
    /// </summary>
    [Fact]
    public void Fill_dictionary_clears_the_map_and_later_parameters_of_a_name_win()
    {
        var map = new Dictionary<string, object> { ["stale"] = "left from the last event" };

        // Two of one name: the later one, a text, replaces the integer.
        var same = new[] { new Parameter("menu", 1), new Parameter("menu", "shop") };
        // The returned dictionary is the one passed in, not a new one.
        Assert.Same(map, same.FillDictionary(map));
        Assert.Equal(new Dictionary<string, object> { ["menu"] = "shop" }, map);

        // Array entries win over an additional parameter of the same name.
        new[] { new Parameter("level", 5) }.FillDictionary(map, new Parameter("level", 3));
        Assert.Equal(new Dictionary<string, object> { ["level"] = 5 }, map);

        // The second additional parameter goes after the first; every kind keeps its type.
        new[] { new Parameter("price", 2.5) }.FillDictionary(map, new Parameter("source", "ad"), new Parameter("source", 9));
        Assert.Equal(new Dictionary<string, object> { ["source"] = 9, ["price"] = 2.5 }, map);

        // An empty array still clears the map, which held two entries from the call before.
        Assert.Empty(Array.Empty<Parameter>().FillDictionary(map));
        // The cast gives null a type, so that the extension method can be called on it. A missing
        // array is an error here, while CombineWith accepts one.
        Assert.Throws<ArgumentNullException>(() => ((Parameter[])null!).FillDictionary(map));
    }

    /// <summary>
    /// A null array counts as empty, so the result holds just the added parameters, in the order
    /// they were passed.
    /// </summary>
    [Fact]
    public void Combine_with_appends_to_a_copy_and_takes_an_absent_array()
    {
        var a = new Parameter("a", 1);
        var b = new Parameter("b", "two");
        var c = new Parameter("c", 3.0);

        Assert.Equal([a], ((Parameter[]?)null).CombineWith(a));
        Assert.Equal([a, b], ((Parameter[]?)null).CombineWith(a, b));

        Parameter[] given = [a];
        Assert.Equal([a, b], given.CombineWith(b));
        Assert.Equal([a, b, c], given.CombineWith(b, c));
        // The caller's array keeps its single element after both calls, so it can be reused as a
        // base for further events.
        Assert.Equal([a], given);
    }

    /// <summary>
    /// An absent checkpoint reads as index 0 and state First, and an absent score as -1. The
    /// hasCheckpoint and hasScore flags are what tell a value that was given from one that was not.
    /// </summary>
    [Fact]
    public void Records_keep_what_they_are_given_and_the_not_given_values_otherwise()
    {
        // Assigning an int or a string converts it implicitly: the number fills level and leaves
        // the name null, the text fills levelName and leaves level at 0.
        Progression fromNumber = 7;
        Assert.Equal((7, null, 0, CheckpointState.First, false, -1, false), Fields(fromNumber));
        Progression fromName = "Kraken Bay";
        Assert.Equal((0, "Kraken Bay", 0, CheckpointState.First, false, -1, false), Fields(fromName));

        var cp = Checkpoint.Middle(2);
        Assert.Equal((3, null, 0, CheckpointState.First, false, 40, true), Fields(new Progression(3, 40)));
        Assert.Equal((0, "a", 0, CheckpointState.First, false, 40, true), Fields(new Progression("a", 40)));
        Assert.Equal((3, null, 2, CheckpointState.Middle, true, -1, false), Fields(new Progression(3, cp)));
        Assert.Equal((0, "a", 2, CheckpointState.Middle, true, -1, false), Fields(new Progression("a", cp)));
        // A score of 0 is a real score: it sets hasScore, unlike the -1 of a progression made
        // without one.
        Assert.Equal((3, null, 4, CheckpointState.Last, true, 0, true), Fields(new Progression(3, Checkpoint.Last(4), 0)));
        Assert.Equal((0, "a", 1, CheckpointState.First, true, 0, true), Fields(new Progression("a", Checkpoint.First(1), 0)));

        // A parameter holds only the value it was made with.
        var text = new Parameter("t", "x");
        var real = new Parameter("d", 1.5);
        var whole = new Parameter("i", 4);
        Assert.Equal((Parameter.ValueType.String, "x", 0d, 0), (text.valueType, text.valueString, text.valueDouble, text.valueInt));
        Assert.Equal((Parameter.ValueType.Double, null, 1.5d, 0), (real.valueType, real.valueString, real.valueDouble, real.valueInt));
        Assert.Equal((Parameter.ValueType.Integer, null, 0d, 4), (whole.valueType, whole.valueString, whole.valueDouble, whole.valueInt));

        // Flattens a progression, its checkpoint included, into one tuple, so that each assertion
        // compares all seven values at once.
        static (int, string?, int, CheckpointState, bool, int, bool) Fields(Progression p) =>
            (p.level, p.levelName, p.checkpoint.index, p.checkpoint.state, p.hasCheckpoint, p.score, p.hasScore);
    }

    [Fact]
    public void The_sdk_starts_with_the_framework_and_the_app_is_activated_once_it_is_ready()
    {
        using var host = FrameworkHost.Start();
        var sdk = host.Engine.AppEvents;
        Assert.Equal(AppEventsInitState.Pending, sdk.State);
        // Initialisation finishes some frames after the start, so frames are run until it is
        // ready, for at most one second.
        Assert.True(host.RunUntil(() => sdk.IsInitialized, 1f));
        Assert.Equal(1, sdk.ActivationCount);

        // A second start on a ready SDK only reports the activation; it does not start it again.
        QuorTemplate.Analytics.Initialize();
        Assert.Equal(2, sdk.ActivationCount);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_failed_sdk_start_logs_one_info_line_and_activates_nothing()
    {
        // The failure is switched on in the configure step, which runs before the framework starts
        // the SDK.
        using var host = FrameworkHost.Create(configure: e => e.AppEvents.InitSucceeds = false).Start();
        var sdk = host.Engine.AppEvents;
        Assert.True(host.RunUntil(() => sdk.State == AppEventsInitState.Failed, 1f));
        // Ten more frames give a late activation or event the chance to appear before the counts
        // are read.
        host.RunFrames(10);
        Assert.Equal(0, sdk.ActivationCount);
        Assert.Empty(sdk.Events);
        // Matches on part of the text in any case, so a second line about the SDK in other words
        // would fail the single-entry check too.
        var entry = Assert.Single(host.Log.Entries, e => e.Message.Contains("app-events", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Equal("The app-events SDK failed to initialise", entry.Message);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The speed from before the cover isn't remembered: 0.5 goes to 0 and comes back as 1.
    /// </summary>
    [Fact]
    public void The_sdk_covering_the_game_pauses_it_and_uncovering_sets_full_speed()
    {
        using var host = FrameworkHost.Start();
        var time = host.Engine.Time;
        time.TimeScale = 0.5f;
        host.Engine.AppEvents.SimulateGameShown(false);
        Assert.Equal(0f, time.TimeScale);
        host.Engine.AppEvents.SimulateGameShown(true);
        Assert.Equal(1f, time.TimeScale);
        time.TimeScale = 0.25f;
        // Shown again without having been covered, the game still goes from 0.25 to 1, so a slow
        // motion running at that moment is lost.
        host.Engine.AppEvents.SimulateGameShown(true);
        Assert.Equal(1f, time.TimeScale);
    }
}
