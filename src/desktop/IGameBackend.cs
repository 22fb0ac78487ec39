using Kraken.Platform.Hosting;

namespace Kraken.Desktop;

/// <summary>A back end as the game's host uses it: besides the loop's frames, the end of a run and what drawing cost.</summary>
internal interface IGameBackend : IHostBackend, IDisposable
{
    /// <summary>What drawing took, the last frame's load and the allocations after warm-up; null when nothing is drawn.</summary>
    DrawFigures? Drawing { get; }

    /// <summary>After the last frame: the screenshot asked for, the window's place kept for the next start.</summary>
    void Finish(TextWriter error);
}
