using Kraken.Platform.Rendering;

/// <summary>
/// Base of the level assets of games that describe each level as an authored asset: the ID the
/// gallery stores and the icon of its cell. The gallery itself works with the configuration's level
/// entries; a game turns its assets into those (for example through GalleryConfiguration.CreateFrom).
/// </summary>
public abstract class LevelData
{
    public string m_ID = "";

    public Sprite? m_Icon;

    public string ID => m_ID;

    public Sprite? Icon => m_Icon;

    public override string ToString() => $"{GetType().Name}({m_ID})";
}
