using Kraken.Platform;

namespace Kraken.Content.Assembly;

/// <summary>Which level file a level root was built from: its name, file and ship kind (for reports and tools).</summary>
public sealed class LevelIdentity : Component
{
    public string LevelName { get; set; } = "";

    public string FileName { get; set; } = "";

    /// <summary>"sloop", "brig" or "galleon".</summary>
    public string ShipKind { get; set; } = "";
}
