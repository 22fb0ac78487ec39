using Kraken.Platform;

namespace Kraken.Content.Assembly;

/// <summary>Which level a level root was built from, by the name its file gives it (for the content check's reports).</summary>
public sealed class LevelIdentity : Component
{
    public string LevelName { get; set; } = "";
}
