namespace Kraken.Desktop.Tests.Desktop;

/// <summary>A fact that needs a display (a real or virtual X server); skipped, with the reason, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayProbe.Problem() is { } why)
            Skip = $"needs a display ({why}); run the tests under xvfb-run";
    }
}
