namespace Kraken.Platform.Hosting;

/// <summary>
/// Something a run depends on besides its input, as the host names it (e.g. a level file and the hash
/// of its bytes). The replay only carries these; the host compares them before playing.
/// </summary>
public readonly record struct ReplayDependency(string Name, string Value);
