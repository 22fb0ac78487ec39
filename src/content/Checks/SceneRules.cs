/*
 * Checks the objects a scene needs outside its levels and writes each fault to the caller's
 * ProblemList, without changing the scene. Run makes three independent passes over the engine's
 * objects: managers, screen, catchers. Each pass finds its components by type, reports a missing
 * kind with a null object (so the problem carries no path), then checks every instance found. An
 * empty search result just skips the loop, so one missing kind doesn't stop the later checks.
 */
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Content.Checks;

/// <summary>What the game relies on outside the levels: the managers, the in-level screen and the sea catcher.</summary>
internal static class SceneRules
{
    public static void Run(Engine engine, ProblemList problems)
    {
        CheckManagers(engine, problems);
        CheckScreen(engine, problems);
        CheckCatchers(engine, problems);
    }

    private static void CheckManagers(Engine engine, ProblemList problems)
    {
        // Inactive objects count too, so a disabled second GameManager makes the count 2 and is
        // reported. Each one found is still checked below.
        var games = engine.FindObjectsOfType<GameManager>(includeInactive: true);
        if (games.Count != 1)
            problems.Add(null, $"the scene needs exactly one GameManager, it has {games.Count}");
        foreach (var game in games)
        {
            var obj = game.SceneObject;
            if (game.levels.Count == 0)
                problems.Add(obj, "GameManager.levels is empty: no level can be played");
            // The index in the message is zero-based: with three levels and the last one
            // destroyed, the problem names GameManager.levels[2].
            for (var i = 0; i < game.levels.Count; i++)
                problems.Require(game.levels[i], obj, $"GameManager.levels[{i}]");
            if (game.GetComponent<SpawnManager>() == null)
                problems.Add(obj, "the GameManager's object has no SpawnManager: no soldier is ever spawned");
        }

        // Unlike GameManager, several are accepted; only zero is a problem.
        var inputs = engine.FindObjectsOfType<InputManager>(includeInactive: true);
        if (inputs.Count == 0)
            problems.Add(null, "the scene has no InputManager: no touch reaches the game");
        foreach (var input in inputs)
            problems.Require(input.InputReceiver, input.SceneObject, "InputManager.InputReceiver");
    }

    private static void CheckScreen(Engine engine, ProblemList problems)
    {
        var guis = engine.FindObjectsOfType<GUIManager>(includeInactive: true);
        if (guis.Count == 0)
            problems.Add(null, "the scene has no GUIManager: the health bar and the end panels are missing");
        foreach (var gui in guis)
        {
            var obj = gui.SceneObject;
            // Require has already reported a null or destroyed panel when it returns false, so the
            // guard keeps RequireGroup from calling GetComponent on it.
            if (problems.Require(gui.levelCompletedPanel, obj, "GUIManager.levelCompletedPanel"))
                RequireGroup(problems, gui.levelCompletedPanel, "the level-completed panel");
            if (problems.Require(gui.levelFailedPanel, obj, "GUIManager.levelFailedPanel"))
                RequireGroup(problems, gui.levelFailedPanel, "the level-failed panel");
            problems.Require(gui.continueButton, obj, "GUIManager.continueButton");
            problems.Require(gui.replayButton, obj, "GUIManager.replayButton");
            problems.Require(gui.leftTopReplayButton, obj, "GUIManager.leftTopReplayButton");
            if (problems.Require(gui.healthBar, obj, "GUIManager.healthBar"))
            {
                var bar = gui.healthBar;
                // From here the bar's own object is the owner, so the reported path leads to the
                // bar and not to the GUIManager.
                RequireGroup(problems, bar.SceneObject, "the health bar");
                problems.Require(bar.slider, bar.SceneObject, "HealthBar.slider");
                problems.Require(bar.healthBarHandle, bar.SceneObject, "HealthBar.healthBarHandle");
            }
        }
    }

    // Panels and the bar are faded through their canvas group.
    private static void RequireGroup(ProblemList problems, SceneObject obj, string what)
    {
        if (obj.GetComponent<CanvasGroup>() == null)
            problems.Add(obj, $"{what} has no CanvasGroup on its object: it cannot be faded in or out");
    }

    private static void CheckCatchers(Engine engine, ProblemList problems)
    {
        var catchers = engine.FindObjectsOfType<Ground>(includeInactive: true);
        if (catchers.Count == 0)
            problems.Add(null, "the scene has no sea catcher (Ground): what falls overboard is never taken away");
        foreach (var ground in catchers)
        {
            // Judged per Ground: one working catcher does not excuse another that hears no
            // collider.
            if (Contacts.HeardBy(ground.SceneObject).Count == 0)
                problems.Add(ground.SceneObject, "the sea catcher has no collider whose contacts reach its Ground: it catches nothing");
        }
    }
}
