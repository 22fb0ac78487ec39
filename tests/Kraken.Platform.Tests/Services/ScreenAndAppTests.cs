/*
 * Checks the screen model, whose safe area follows the full size until the host sets its own, and
 * the version lookup, which tries the entry assembly, then a fallback assembly, then gives 0.0.0.
 */
using System.Reflection;
using Kraken.Platform.Services;

namespace Kraken.Platform.Tests.Services;

public class ScreenAndAppTests
{
    [Fact]
    public void Screen_SizeChanges_RaiseOnce_AndTheDefaultSafeAreaFollows()
    {
        var screen = new ScreenInfo(720, 1280);
        var raised = 0;
        screen.SizeChanged += () => raised++;
        Assert.Equal(new ScreenRect(0, 0, 720, 1280), screen.SafeArea);

        screen.SetSize(1080, 2436);
        // Repeating the same size must not raise the event again, so the count stays at 1.
        screen.SetSize(1080, 2436);
        Assert.Equal(1, raised);
        Assert.Equal(new ScreenRect(0, 0, 1080, 2436), screen.SafeArea);

        // A notched phone: safe from 102 px above the bottom to 2304 px.
        screen.SafeArea = new ScreenRect(0, 102, 1080, 2202);
        // The top edge is Y plus height: 102 + 2202 = 2304.
        Assert.Equal(2304, screen.SafeArea.YMax);
        screen.SetSize(1000, 2000);
        Assert.Equal(102, screen.SafeArea.Y); // a host-set area stays until the host changes it
        screen.ResetSafeArea();
        Assert.Equal(new ScreenRect(0, 0, 1000, 2000), screen.SafeArea);

        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetSize(0, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SafeArea = new ScreenRect(0, 0, -1, 10));
        // The rejected SetSize(0, 100) left the earlier width in place.
        Assert.Equal(1000, screen.Width);
    }

    [Fact]
    public void Version_ComesFromTheEntryAssembly_ThenTheFallback_ThenZero()
    {
        var platform = typeof(Engine).Assembly;
        var info = platform.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var fromEntry = AppInfo.ReadVersion(platform, null);
        // An informational version may carry build metadata after a plus sign. The result must be
        // the part before it, hence a prefix of the full text.
        Assert.DoesNotContain('+', fromEntry);
        Assert.StartsWith(fromEntry, info);

        // The fallback is read differently: its assembly name version is used, not the
        // informational one.
        Assert.Equal(platform.GetName().Version!.ToString(), AppInfo.ReadVersion(null, platform));
        Assert.Equal("0.0.0", AppInfo.ReadVersion(null, null));
    }
}
