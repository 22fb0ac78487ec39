/*
 * Creates a game session from the launch options, starts it and steps it until it finishes,
 * turning the outcome into an exit code.
 */
using Kraken.Platform;

namespace Kraken.Desktop;

/// <summary>The game loop without a window: simulated 60 fps steps, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, Action<Engine>? configure = null)
    {
        var startup = new StartupTimes();
        // Width and height fall back separately: a width of 400 alone gives 400 by 1280.
        if (GameSession.Create(options, output, error, options.Width ?? 720, options.Height ?? 1280, configure) is not { } session)
            return ExitCodes.BadArguments;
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
            // The loop has no step limit of its own: Finished must turn true before Run can return
            // Done.
            while (!session.Finished)
                session.Step(Step);
        }
        return ExitCodes.Done;
    }
}
