using Kraken.Content.Levels;
using Kraken.Platform;

namespace Kraken.Desktop;

/// <summary>The game loop without a window: simulated 60 fps steps, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, Action<Engine>? configure = null)
    {
        var startup = new StartupTimes();
        GameSession session;
        try
        {
            session = new GameSession(options, output, options.Width ?? 720, options.Height ?? 1280, configure);
        }
        catch (LevelLoadException ex)
        {
            error.WriteLine("kraken: the game content failed to load: " + ex.Message);
            return ExitCodes.BadArguments;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine("kraken: " + ex.Message);
            return ExitCodes.BadArguments;
        }
        using (session)
        {
            startup.Mark("engine and content");
            if (!session.Start(Step))
            {
                error.WriteLine("kraken: the game content failed to load: " + session.StartupError);
                return ExitCodes.BadArguments;
            }
            startup.Mark("first frame stepped");
            session.Engine.Log.Info(startup.Report("first frame stepped"));
            while (!session.Finished)
                session.Step(Step);
        }
        return ExitCodes.Done;
    }
}
