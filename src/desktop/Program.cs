namespace Kraken.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options == null)
            return exitCode;
        return options.Headless
            ? HeadlessRunner.Run(options, Console.Out, Console.Error)
            : DesktopRunner.Run(options, Console.Out, Console.Error);
    }
}
