using System.Diagnostics;
using System.Globalization;
using Kraken.Content.Levels;
using Xunit.Abstractions;

namespace Kraken.Content.Tests.Levels;

/// <summary>
/// Thousands of broken copies of the shipped levels go through the reader: none may throw, every
/// refusal names the file and a field or line, and whatever is accepted stays within the documented
/// ranges. One fixed seed runs every time; a second, random seed widens the search and is printed,
/// so a failure can be repeated with KRAKEN_FUZZ_SEED=&lt;seed&gt;; KRAKEN_FUZZ_INPUTS=&lt;n&gt; searches
/// longer.
/// </summary>
public partial class LevelFuzzTests(ITestOutputHelper output)
{
    public const int FixedSeed = 20_251_224;

    private const int InputsPerSeed = 3000;

    private const string SeedVariable = "KRAKEN_FUZZ_SEED";

    private const string InputsVariable = "KRAKEN_FUZZ_INPUTS";

    /// <summary>The shipped levels and the fixture that has a deck, as bytes.</summary>
    internal static List<(string Name, byte[] Bytes)> Sources()
    {
        var sources = LevelCatalog.LevelFilesIn(LevelCatalog.DefaultFolder)
            .Select(p => (Path.GetFileName(p), File.ReadAllBytes(p)))
            .ToList();
        sources.Add((LevelFixtures.ValidName, File.ReadAllBytes(Path.Combine(LevelFixtures.Folder, LevelFixtures.ValidName))));
        return sources;
    }

    [Fact]
    public void MutatedLevelsAreRefusedByFileAndFieldOrAcceptedWithinTheirRanges()
    {
        var random = Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } given
            ? int.Parse(given, CultureInfo.InvariantCulture)
            : Random.Shared.Next();
        var inputs = Environment.GetEnvironmentVariable(InputsVariable) is { Length: > 0 } count
            ? int.Parse(count, CultureInfo.InvariantCulture)
            : InputsPerSeed;
        var sources = Sources();
        foreach (var seed in new[] { FixedSeed, random })
        {
            var clock = Stopwatch.StartNew();
            var run = Run(seed, inputs, sources);
            output.WriteLine(
                $"seed {seed}{(seed == FixedSeed ? " (fixed)" : $" (random; {SeedVariable}={seed} repeats it)")}: " +
                $"{run.Inputs} inputs, {run.Refused} refused, {run.Accepted} accepted ({run.Changed} of them read differently from their source), " +
                $"{run.Problems} problems listed, {clock.ElapsedMilliseconds} ms");
            Assert.True(run.Failures.Count == 0,
                $"seed {seed} ({SeedVariable}={seed}): {run.Failures.Count} bad outcomes, the first:\n" + string.Join("\n", run.Failures.Take(5)));
            Assert.True(run.Refused > run.Inputs / 2 && run.Changed > run.Inputs / 50,
                $"the mutants hardly test anything: {run.Refused} refused, {run.Changed} accepted with changes");
        }
    }

    internal sealed class Outcome
    {
        public int Inputs { get; set; }

        public int Refused { get; set; }

        public int Accepted { get; set; }

        public int Changed { get; set; }

        public int Problems { get; set; }

        public List<string> Failures { get; } = new();

        /// <summary>Accepted mutants whose values differ from their source's, in the order found.</summary>
        public List<(string Name, string What, byte[] Bytes)> ChangedMutants { get; } = new();
    }

    internal static Outcome Run(int seed, int inputs, List<(string Name, byte[] Bytes)> sources)
    {
        var originals = sources.ToDictionary(s => s.Name, s => Fingerprint(LevelCatalog.Parse(s.Name, System.Text.Encoding.UTF8.GetString(s.Bytes))));
        var mutator = new LevelMutator(seed, sources);
        var outcome = new Outcome();
        for (var i = 0; i < inputs; i++)
        {
            var (name, what, bytes) = mutator.Next();
            outcome.Inputs++;
            var problems = new List<LevelProblem>();
            LevelFile? level;
            try
            {
                level = LevelReader.Read(name, bytes, problems);
                if (level == null)
                    _ = new LevelLoadException(problems).Message;
            }
            catch (Exception ex)
            {
                outcome.Failures.Add($"input {i} ({name}: {what}) threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                continue;
            }
            if (level == null)
            {
                outcome.Refused++;
                outcome.Problems += problems.Count;
                if (RefusalFaults(name, problems) is { } fault)
                    outcome.Failures.Add($"input {i} ({name}: {what}): {fault}");
                continue;
            }
            outcome.Accepted++;
            if (problems.Count > 0)
                outcome.Failures.Add($"input {i} ({name}: {what}): accepted with problems: {problems[0]}");
            var violations = AcceptedLevelCheck.Violations(level);
            if (violations.Count > 0)
                outcome.Failures.Add($"input {i} ({name}: {what}): accepted out of range: {string.Join("; ", violations.Take(3))}");
            else if (Fingerprint(level) != originals[name])
            {
                outcome.Changed++;
                outcome.ChangedMutants.Add((name, what, bytes));
            }
        }
        return outcome;
    }

    /// <summary>Why a refusal is not good enough, or null.</summary>
    private static string? RefusalFaults(string name, List<LevelProblem> problems)
    {
        if (problems.Count == 0)
            return "refused without a problem";
        if (problems.Count > LevelLimits.MaxProblemsPerFile + 1)
            return $"{problems.Count} problems listed";
        for (var i = 0; i < problems.Count; i++)
        {
            var p = problems[i];
            var shown = p.ToString();
            if (p.File != name)
                return $"a problem names the file '{p.File}'";
            if (!Where().IsMatch(p.Path) || p.Message.Trim().Length == 0)
                return $"a problem without a field or line, or without a message: '{Escape(shown)}'";
            if (shown.Length > 600 || shown.Any(c => char.IsControl(c)))
                return $"a problem too long or with control characters: '{Escape(shown)}'";
            if (p.Omitted > 0 && (i != problems.Count - 1 || p.Path != "(file)"))
                return "the count of problems not listed is not the last line";
        }
        return null;
    }

    /// <summary>
    /// The file as a whole, the document's root, a line and position, or a field path of names (plain,
    /// or quoted when strange) and list indices.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(
        """^(\(file\)|\(root\)(\[\d+\])*|line \d+, position \d+|([A-Za-z0-9_]+|"(?:[^"\\]|\\.)*")(\[\d+\]|\.([A-Za-z0-9_]+|"(?:[^"\\]|\\.)*"))*)$""")]
    private static partial System.Text.RegularExpressions.Regex Where();

    private static string Escape(string s) =>
        string.Concat(s.Take(300).Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));

    /// <summary>Every value the level holds, in a form that compares.</summary>
    private static string Fingerprint(LevelFile level) =>
        System.Text.Json.JsonSerializer.Serialize(level with { FileName = "" }, s_fingerprint);

    private static readonly System.Text.Json.JsonSerializerOptions s_fingerprint = new() { IncludeFields = true };
}
