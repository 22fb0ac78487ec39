namespace Kraken.Platform.Hosting;

/// <summary>What a run adds around each step of the loop: a bot's input before, its own bookkeeping after, and when it is done.</summary>
public interface IStepHooks
{
    /// <summary>Before the step's engine frame (and before a replay's input is queued).</summary>
    void BeforeStep();

    /// <summary>After the step's engine frame.</summary>
    void AfterStep();

    /// <summary>The run has what it came for (say, its levels played); the loop stops.</summary>
    bool Done { get; }
}
