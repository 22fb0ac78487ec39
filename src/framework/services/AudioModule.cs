using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>The framework's sound service.</summary>
public sealed partial class AudioModule : Behaviour
{
}
