/*
 * Builds a headless host whose framework root carries a shop and a gallery module, and gives the
 * economy tests short access to both and to the logged errors.
 */
using Kraken.Platform;
using Kraken.Platform.Hosting;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Economy;

/// <summary>A framework root with a shop and a gallery module, its data folder a test folder.</summary>
internal static class EconomyHost
{
    public static HeadlessHost Start(string dataDirectory, Action<Engine>? configure = null)
    {
        var options = new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = dataDirectory };
        return FrameworkHost.Create((root, quor) =>
        {
            quor.shopModule = new SceneObject("Shop", root.Node).AddComponent<ShopModule>();
            quor.galleryModule = new SceneObject("Gallery", root.Node).AddComponent<GalleryModule>();
        }, configure, options).Start();
    }

    /// <summary>
    /// Read through a static property, so it is only meaningful after Start has built the framework
    /// root.
    /// </summary>
    public static ShopModule Shop => QuorTemplate.Shop!;

    public static GalleryModule Gallery => QuorTemplate.Gallery!;

    /// <summary>
    /// A snapshot: errors logged after the call are not in the array.
    /// </summary>
    public static LogEntry[] Errors(HeadlessHost host) => host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
}
