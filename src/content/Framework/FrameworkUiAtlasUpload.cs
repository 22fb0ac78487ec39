using Kraken.Platform;

namespace Kraken.Content.Framework;

/// <summary>
/// Puts the framework UI's icons into their texture on the main thread once the spare cores have
/// painted them, then rests: start-up does not wait for icons nobody sees yet.
/// </summary>
public sealed class FrameworkUiAtlasUpload : Behaviour
{
    protected override void Update()
    {
        if (FrameworkUiArt.ApplyIfPainted())
            Enabled = false;
    }
}
