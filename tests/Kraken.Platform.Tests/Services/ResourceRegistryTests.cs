/*
 * Checks a registry that maps exact names to assets, given either as finished objects or as
 * factories that run on first use. A lookup needs both the name and a compatible type, and gives
 * null when either fails. Counters inside the factories show when they run, which matters because
 * a needless run would build an asset nobody can use.
 */
using Kraken.Platform.Services;

namespace Kraken.Platform.Tests.Services;

public class ResourceRegistryTests
{
    private class Config
    {
        public string Name = "";
    }

    /// <summary>
    /// Derives from Config so the tests can ask for an asset by its own type, by a base type, and
    /// by a type it may or may not turn out to have.
    /// </summary>
    private sealed class ShopConfig : Config;

    [Fact]
    public void Load_FindsByNameAndType_AndGivesNullOtherwise()
    {
        var reg = new ResourceRegistry();
        var shop = new ShopConfig { Name = "shop" };
        reg.Register("ShopConfiguration", shop);

        Assert.Same(shop, reg.Load<ShopConfig>("ShopConfiguration"));
        // Any type the object can be assigned to finds it, and the same instance comes back each
        // time, not a copy.
        Assert.Same(shop, reg.Load<Config>("ShopConfiguration"));
        Assert.Same(shop, reg.Load<object>("ShopConfiguration"));
        Assert.Null(reg.Load<string>("ShopConfiguration"));
        Assert.Null(reg.Load<ShopConfig>("AdsConfiguration"));
        Assert.Null(reg.Load<ShopConfig>("shopconfiguration")); // names are exact
        Assert.Null(reg.Load<ShopConfig>(null!));
    }

    [Fact]
    public void Factory_RunsOnFirstLoadOnly_AndOnlyForAUsefulType()
    {
        var reg = new ResourceRegistry();
        var made = 0;
        reg.Register<Config>("GalleryConfiguration", () =>
        {
            made++;
            return new Config { Name = "gallery" };
        });
        Assert.Equal(0, made);

        // The declared type Config rules out a string before the factory runs, so the failed
        // lookup costs nothing.
        Assert.Null(reg.Load<string>("GalleryConfiguration"));
        Assert.Equal(0, made); // a string can never come out of a Config factory

        var first = reg.Load<Config>("GalleryConfiguration");
        Assert.Equal("gallery", first!.Name);
        // The first result is kept, so later loads share one object and the counter stays at 1.
        Assert.Same(first, reg.Load<Config>("GalleryConfiguration"));
        Assert.Null(reg.Load<ShopConfig>("GalleryConfiguration")); // made, but not a ShopConfig
        Assert.Equal(1, made);
    }

    [Fact]
    public void LoadAll_GivesEveryMatchInRegistrationOrder()
    {
        var reg = new ResourceRegistry();
        var stringFactoryRuns = 0;
        // Registration order is b, text, lazy-text, a. Filtering by Config leaves b and a, which
        // shows that the order is neither alphabetical nor grouped into objects and factories.
        reg.Register("b", new ShopConfig { Name = "b" });
        reg.Register("text", "hello");
        reg.Register<string>("lazy-text", () =>
        {
            stringFactoryRuns++;
            return "later";
        });
        reg.Register<Config>("a", () => new Config { Name = "a" });

        Assert.Equal(new[] { "b", "a" }, reg.LoadAll<Config>().Select(c => c.Name));
        Assert.Equal(new[] { "b" }, reg.LoadAll<ShopConfig>().Select(c => c.Name));
        // Must be checked before the next line, because asking for object matches all four
        // entries, including the lazy string.
        Assert.Equal(0, stringFactoryRuns);
        Assert.Equal(4, reg.LoadAll<object>().Length);
    }

    [Fact]
    public void FailingFactory_GivesNullAndLogsTheError()
    {
        var log = new Logger();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var reg = new ResourceRegistry(log);
        reg.Register<Config>("broken", () => throw new FormatException("bad asset"));
        // A factory that returns null is treated like one that throws: the caller gets null and an
        // error naming the asset is logged.
        reg.Register<Config>("empty", () => null!);

        Assert.Null(reg.Load<Config>("broken"));
        Assert.Null(reg.Load<Config>("empty"));
        var errors = capture.OfLevel(LogLevel.Error);
        Assert.Equal(2, errors.Length);
        Assert.Contains("'broken'", errors[0].Message);
        Assert.Contains("bad asset", errors[0].Message);
        Assert.Contains("'empty'", errors[1].Message);
    }

    [Fact]
    public void Register_RefusesASecondAssetUnderOneName()
    {
        var reg = new ResourceRegistry();
        reg.Register("QuorTemplate", new Config());
        // The name is taken for both forms of registration, so a factory cannot shadow an object
        // either.
        Assert.Throws<ArgumentException>(() => reg.Register("QuorTemplate", new Config()));
        Assert.Throws<ArgumentException>(() => reg.Register<Config>("QuorTemplate", () => new Config()));
        Assert.True(reg.Unregister("QuorTemplate"));
        // Unregistering frees the name completely; the new asset may even be of an unrelated type.
        reg.Register("QuorTemplate", "replacement");
        Assert.Equal("replacement", reg.Load<string>("QuorTemplate"));
    }
}
