namespace Kraken.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimes.MainEntered();
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options == null)
            return exitCode;
        if (options.CheckContent)
            return Kraken.Content.Checks.ContentCheck.Run(Console.Out);
        JitProfile.Start(options.DataDirectory);
        return new GameHost(options).Run(Console.Out, Console.Error).ExitCode;
    }
}
