using Kraken.Platform.Rendering;

namespace Kraken.Platform.UI;

/// <summary>Finds the sprite of a rich-text sprite tag: an atlas (or sprite) name and an index in it. Must not allocate.</summary>
public delegate Sprite? SpriteLookup(ReadOnlySpan<char> name, int index);
