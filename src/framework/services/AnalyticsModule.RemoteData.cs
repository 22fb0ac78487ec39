using System.Globalization;

namespace QuorTemplateNamespace;

// Typed reads of remote configuration. A missing key or a null value gives the caller's default;
// a value of an unexpected kind falls back as each getter says, and never throws.
public sealed partial class AnalyticsModule
{
    public string GetRemoteStringValue(string key, string defaultValue) =>
        TryGetRemote(key, out var value) ? TextOf(value) : defaultValue;

    public int GetRemoteIntValue(string key, int defaultValue)
    {
        if (!TryGetRemote(key, out var value))
            return defaultValue;
        switch (value)
        {
            case int i:
                return i;
            case float f:
                return RoundToInt(f, defaultValue);
        }
        var text = TextOf(value);
        if (int.TryParse(text, NumberStyles.Integer, remoteDataParser, out var parsed))
            return parsed;
        // "2.5" is no integer text, but it is a number: round it as a stored float would be.
        return float.TryParse(text, NumberStyles.Float, remoteDataParser, out var f2) ? RoundToInt(f2, defaultValue) : defaultValue;
    }

    public float GetRemoteFloatValue(string key, float defaultValue)
    {
        if (!TryGetRemote(key, out var value))
            return defaultValue;
        return value switch
        {
            int i => i,
            float f => f,
            _ => float.TryParse(TextOf(value), NumberStyles.Float, remoteDataParser, out var parsed) ? parsed : defaultValue,
        };
    }

    /// <summary>Text is true for "true" in any case or exactly "1", false otherwise; the default is only for a missing value.</summary>
    public bool GetRemoteBoolValue(string key, bool defaultValue)
    {
        if (!TryGetRemote(key, out var value))
            return defaultValue;
        return value switch
        {
            bool b => b,
            int i => i != 0,
            float f => f != 0f,
            _ => TextOf(value) is var text && (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) || text == "1"),
        };
    }

    private bool TryGetRemote(string key, out object value)
    {
        if (key != null && remoteData.TryGetValue(key, out var stored) && stored != null)
        {
            value = stored;
            return true;
        }
        value = null!;
        return false;
    }

    private string TextOf(object value) => value switch
    {
        string s => s,
        IFormattable f => f.ToString(null, remoteDataParser),
        _ => value.ToString() ?? string.Empty,
    };

    // Halves go to the even neighbour; a float no int can hold (NaN, infinite, out of range) gives the default.
    private static int RoundToInt(float value, int defaultValue)
    {
        var rounded = Math.Round((double)value, MidpointRounding.ToEven);
        return rounded is >= int.MinValue and <= int.MaxValue ? (int)rounded : defaultValue;
    }
}
