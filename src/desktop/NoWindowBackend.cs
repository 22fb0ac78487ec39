using Kraken.Platform.Hosting;

namespace Kraken.Desktop;

/// <summary>The null window of <see cref="HeadlessBackend"/>, as the game's host uses it.</summary>
internal sealed class NoWindowBackend : HeadlessBackend, IGameBackend
{
    public DrawFigures? Drawing => null;

    public void Finish(TextWriter error)
    {
    }

    public void Dispose()
    {
    }
}
