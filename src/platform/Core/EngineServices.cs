namespace Kraken.Platform;

public sealed partial class Engine
{
    private void InitServices()
    {
    }

    private void DisposeServices()
    {
    }
}
