/*
 * Passes asset calls to the registry of the engine found at each call, holding no state itself.
 */
namespace Kraken.Platform.Services;

/// <summary>Static access to the running engine's resources.</summary>
public static class Resources
{
    private static ResourceRegistry Registry => ServiceAccess.Engine(nameof(Resources)).Resources;

    public static T? Load<T>(string name) where T : class => Registry.Load<T>(name);

    public static T[] LoadAll<T>() where T : class => Registry.LoadAll<T>();

    public static void Register(string name, object asset) => Registry.Register(name, asset);

    /// <summary>
    /// The inferred T becomes the declared type that loads check before running the factory.
    /// </summary>
    public static void Register<T>(string name, Func<T> factory) where T : class => Registry.Register(name, factory);
}
