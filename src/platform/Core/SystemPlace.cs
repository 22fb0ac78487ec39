namespace Kraken.Platform;

/// <summary>A place in the step order: a system type and the phase it steps at.</summary>
public readonly record struct SystemPlace(Type Type, FramePhase Phase);
