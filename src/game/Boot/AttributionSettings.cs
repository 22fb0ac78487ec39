using Kraken.Platform.Sdk;

namespace Kraken.Game;

/// <summary>
/// The app's attribution settings, kept as a resource the content registers and the boot scene reads:
/// the app token, a setting (a build or a host may give its own) that is never written to a log in clear.
/// </summary>
public sealed class AttributionSettings
{
    /// <summary>The resource the boot scene loads.</summary>
    public const string RESOURCE_NAME = "AttributionSettings";

    /// <summary>The app's token when nothing else is set.</summary>
    public const string DEFAULT_APP_TOKEN = "w8k2pq7xr4tm";

    /// <summary>Length of a token: 12 lower-case letters and digits.</summary>
    public const int APP_TOKEN_LENGTH = 12;

    /// <exception cref="ArgumentException"><paramref name="appToken"/> is not a well-formed token (the message does not repeat it).</exception>
    public AttributionSettings(string appToken)
    {
        if (!IsWellFormed(appToken))
            throw new ArgumentException($"not an attribution app token ({APP_TOKEN_LENGTH} lower-case letters and digits)", nameof(appToken));
        AppToken = appToken;
    }

    public static AttributionSettings Default { get; } = new(DEFAULT_APP_TOKEN);

    public string AppToken { get; }

    /// <summary>Whether <paramref name="token"/> is 12 lower-case ASCII letters and digits.</summary>
    public static bool IsWellFormed(string? token)
    {
        if (token is not { Length: APP_TOKEN_LENGTH })
            return false;
        foreach (var c in token)
        {
            if (c is not (>= 'a' and <= 'z' or >= '0' and <= '9'))
                return false;
        }
        return true;
    }

    // Whoever prints the settings sees the token masked.
    public override string ToString() => $"AttributionSettings {{ AppToken = {AttributionConfig.Mask(AppToken)} }}";
}
