namespace Kraken.Desktop;

/// <summary>Exit codes of the executable.</summary>
public static class ExitCodes
{
    public const int Done = 0;
    public const int BadArguments = 2;
    public const int NoDisplay = 3;
}
