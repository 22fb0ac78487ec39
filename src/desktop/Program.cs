/*
 * Routes one process run: a first argument naming the save command goes to that command, otherwise
 * the parsed options lead to a content check or the game, and the chosen path supplies the exit
 * code.
 */
namespace Kraken.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimes.MainEntered();
        if (args.Length > 0 && args[0] == SaveCommand.NAME)
            return SaveCommand.Run(args[1..], Console.OpenStandardInput(), Console.OpenStandardOutput(), Console.Error);
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options == null)
            return exitCode;
        if (options.CheckContent)
            return Kraken.Content.Checks.ContentCheck.Run(Console.Out);
        JitProfile.Start(options.DataDirectory);
        return new GameHost(options).Run(Console.Out, Console.Error).ExitCode;
    }
}
