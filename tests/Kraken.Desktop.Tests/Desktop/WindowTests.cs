namespace Kraken.Desktop.Tests.Desktop;

public sealed class WindowTests
{
    [DisplayFact]
    public void DemoSceneRendersToAScreenshot()
    {
        var dir = Directory.CreateTempSubdirectory("kraken-desktop-test").FullName;
        var shot = Path.Combine(dir, "demo.png");
        var options = new LaunchOptions { Frames = 30, ScreenshotPath = shot, Width = 360, Height = 640, DataDirectory = Path.Combine(dir, "data") };
        var code = DesktopRunner.Run(options, TextWriter.Null, TextWriter.Null, DemoScene.Register);
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot));
        File.Copy(shot, "/tmp/demo.png", true);
    }
}
