namespace Kraken.Desktop.Tests.Desktop;

internal sealed partial class XDisplay
{
    private const uint XkM = 0x006d;

    /// <summary>The host's sound key.</summary>
    public void MKey(bool down) => Key(XkM, down);
}
