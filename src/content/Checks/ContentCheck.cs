using Kraken.Content.Assembly;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;

namespace Kraken.Content.Checks;

/// <summary>
/// Checks the shipped content the way the game will use it: reads every level file, builds the game
/// scene headless once per level with that level playing, lets it wake, and checks the references,
/// the contacts and the deck map the game relies on. Prints one line per problem and a summary.
/// </summary>
public static class ContentCheck
{
    public const int NoProblems = 0;
    public const int ProblemsFound = 2;

    // Enough for every Start to run and every collider to be in the physics world.
    private const int WakeFrames = 2;

    /// <summary>Checks the level files beside the executable; see <see cref="Run(TextWriter, string)"/>.</summary>
    public static int Run(TextWriter output) => Run(output, LevelCatalog.DefaultFolder);

    /// <summary>Checks the levels in <paramref name="levelsFolder"/>; returns <see cref="ProblemsFound"/> if anything is wrong, else <see cref="NoProblems"/>.</summary>
    public static int Run(TextWriter output, string levelsFolder)
    {
        ArgumentNullException.ThrowIfNull(output);
        LevelCatalog catalog;
        try
        {
            catalog = LevelCatalog.Load(levelsFolder);
        }
        catch (LevelLoadException ex)
        {
            // The scene is built from the whole catalog, so a wrong file stops the check here.
            foreach (var problem in ex.Problems)
                output.WriteLine(ContentProblem.FromLevelFile(problem));
            output.WriteLine($"content check: {Plural(ex.Problems.Count, "problem")} in the level files; no level was built");
            return ProblemsFound;
        }
        return Report(output, catalog.Levels.Count, Check(catalog));
    }

    /// <summary>Builds and checks every level of the catalog; the scene-wide checks run with the first.</summary>
    public static List<ContentProblem> Check(LevelCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<ContentProblem>();
        for (var i = 0; i < catalog.Levels.Count; i++)
        {
            var file = catalog.Levels[i];
            foreach (var problem in AimingBoundsRules.Problems(file))
                problems.Add(new ContentProblem(ContentProblem.LevelWhere(i + 1, file.Name), null, problem));
            HeadlessHost host;
            try
            {
                host = Build(catalog, i);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                problems.Add(new ContentProblem(ContentProblem.LevelWhere(i + 1, catalog.Levels[i].Name), null,
                    $"building the game scene failed: {FirstLine(ex.Message)} ({ex.GetType().Name})"));
                continue;
            }
            using (host)
                problems.AddRange(CheckBuilt(host, includeScene: i == 0));
        }
        return problems;
    }

    /// <summary>
    /// The game scene on a quiet headless host of its own (data in a temporary folder, never the
    /// player's), entered through the boot scene as the game starts, with level <paramref name="index"/>
    /// playing and woken. The caller disposes it.
    /// </summary>
    public static HeadlessHost Build(LevelCatalog catalog, int index)
    {
        var host = new HeadlessHost(e => GameContent.Register(e, catalog));
        try
        {
            host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, index);
            GameContent.StartThroughBoot(host);
            host.RunFrames(WakeFrames);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks the level playing in a built game scene (and, with <paramref name="includeScene"/>, the
    /// managers, screen and sea catcher around it). Errors the game logged while the scene was built and
    /// woken count as problems too, and so do warnings about an object of the scene.
    /// </summary>
    public static List<ContentProblem> CheckBuilt(HeadlessHost host, bool includeScene = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        var engine = host.Engine;
        engine.MakeCurrent();
        var problems = new List<ContentProblem>();
        if (includeScene)
        {
            SceneRules.Run(engine, new ProblemList(problems, ContentProblem.SceneWhere));
            Framework.FrameworkRules.Run(engine, new ProblemList(problems, ContentProblem.FrameworkWhere));
        }

        var game = engine.FindObjectOfType<GameManager>(includeInactive: true);
        var level = game?.currentLevel;
        var where = level != null
            ? ContentProblem.LevelWhere(game!.CurrentLevelIndex + 1, level.GetComponent<LevelIdentity>()?.LevelName ?? level.Name)
            : $"level {engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY, 0) + 1}";
        var list = new ProblemList(problems, where);
        foreach (var entry in host.Log.Entries)
        {
            var context = entry.Context switch
            {
                Component { IsAlive: true } c => c.SceneObject,
                SceneObject { IsAlive: true } o => o,
                _ => null,
            };
            // Warnings about no object of the scene are the services' (an SDK still starting), not the content's.
            if (entry.Level < LogLevel.Warning || (entry.Level == LogLevel.Warning && context == null))
                continue;
            list.Add(context, $"the game logged {(entry.Level == LogLevel.Error ? "an error" : "a warning")} while the level woke: {FirstLine(entry.Message)}");
        }
        if (level == null)
        {
            list.Add(null, "the level was not set up: the GameManager has no current level");
            return problems;
        }
        try
        {
            LevelRules.Run(engine.Physics, list, level, engine.FindObjectsOfType<Ground>(includeInactive: true));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Content broken in a way no rule foresaw (a list set to nothing, say) still fails the check.
            list.Add(null, $"the check could not finish this level: {ex.GetType().Name}: {FirstLine(ex.Message)}");
        }
        return problems;
    }

    /// <summary>Prints the problems, one a line, then the summary; returns the exit code.</summary>
    public static int Report(TextWriter output, int levelCount, IReadOnlyList<ContentProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(problems);
        foreach (var problem in problems)
            output.WriteLine(problem);
        var found = problems.Count == 0 ? "no problems" : Plural(problems.Count, "problem");
        output.WriteLine($"content check: {Plural(levelCount, "level")}, {found}");
        return problems.Count == 0 ? NoProblems : ProblemsFound;
    }

    private static string Plural(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
