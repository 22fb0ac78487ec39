using Kraken.Platform.Hosting;

namespace Kraken.Desktop;

public static class Program
{
    // Until the window exists, the executable runs the headless loop for a number of frames.
    public static int Main(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        using var host = new HeadlessHost();
        host.Start();
        host.RunFrames(frames);
        Console.WriteLine($"ran {host.FramesRun} frames headless");
        return 0;
    }
}
