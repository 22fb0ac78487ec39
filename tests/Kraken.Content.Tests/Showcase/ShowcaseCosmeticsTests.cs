using Kraken.Content.Art;
using Kraken.Content.Assembly;
using Kraken.Content.Framework;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using static Kraken.Content.Tests.Showcase.ShowcaseCosmeticsFixture;

namespace Kraken.Content.Tests.Showcase;

/// <summary>
/// The shop's cosmetics on the shipped levels: a skin on every part of the kraken, a flag on the
/// ship's flag, a colour on its sails; worn in every level after a reload; and the default items
/// leaving the level exactly as the plain game draws it.
/// </summary>
public sealed class ShowcaseCosmeticsTests
{
    /// <summary>Levels (from 1) with a sloop, a brig and a galleon.</summary>
    public static TheoryData<int> OneLevelPerShipKind()
    {
        var data = new TheoryData<int>();
        foreach (var kind in new[] { "sloop", "brig", "galleon" })
            data.Add(Catalog.Levels.ToList().FindIndex(l => l.Ship.Name == kind) + 1);
        return data;
    }

    /// <summary>
    /// Every value of the shared art materials and of every material the level's renderers were drawn
    /// with in <paramref name="look"/> (the level's own shared ones among them), to see that none was written.
    /// </summary>
    private static string MaterialsNow(Dictionary<Renderer, (Mesh? Mesh, Material? Material, bool Enabled, Color[] Colors)> look) => string.Join("|",
        new[] { ArtMaterials.Lit, ArtMaterials.Tentacle, ArtMaterials.Sail }.Concat(look.Values.Select(v => v.Material).OfType<Material>()).Distinct().Select(m =>
            $"{m.Name}:{m.Version}:{m.Color}:{m.MainTexture?.Name}:{m.Transparent}"));

    private static bool Neutral(Color c) => MathF.Abs(c.r - c.g) < 1e-4f && MathF.Abs(c.g - c.b) < 1e-4f && c.r >= 0.6f;

    [Theory]
    [InlineData("tentacle-coral")]
    [InlineData("tentacle-gold")]
    [InlineData("tentacle-striped")]
    public void A_skin_goes_on_every_part_of_the_kraken_and_the_default_takes_it_off(string id)
    {
        using var game = new ShowcaseCosmeticsFixture(level: 1);
        var plain = Look();
        var art = MaterialsNow(plain);
        var skin = Item(id);

        game.Wear(id);

        var parts = KrakenParts();
        Assert.Equal(2 + 2 * Level.centerTentacles.Count + 1, parts.Count);
        foreach (var part in parts)
        {
            // Drawn in neutral greys, so the skin's colour or pattern shows as itself.
            var colors = part.RenderMesh!.Colors;
            Assert.True(colors.Length > 0 && colors.All(Neutral), $"{part.Name} is not drawn in its neutral form");
            if (skin is CustomizationMaterial material)
            {
                Assert.Same(material.Material, part.SharedMaterial);
            }
            else
            {
                var texture = ((CustomizationTexture)skin).Texture;
                Assert.Same(texture, part.GetSharedMaterial(0)!.MainTexture);
                // The part's own copy: its colour stays the art's white.
                Assert.NotSame(ArtMaterials.Tentacle, part.GetSharedMaterial(0));
                Assert.Equal(Color.White, part.GetSharedMaterial(0)!.Color);
            }
        }
        // The neutral forms are the same shapes, only in other colours.
        foreach (var (neutral, coloured) in new[] { (LevelLooks.SideTentacleMeshFor(true), LevelLooks.SideTentacleMeshFor(false)), (LevelLooks.HeadMantleMeshFor(true), LevelLooks.HeadMantleMeshFor(false)) })
        {
            Assert.True(neutral.Vertices.AsSpan().SequenceEqual(coloured.Vertices) && neutral.Uv.AsSpan().SequenceEqual(coloured.Uv), $"{neutral.Name} is not shaped as the plain one");
            Assert.False(neutral.Colors.AsSpan().SequenceEqual(coloured.Colors));
        }
        // The eyes keep their colours.
        Assert.Contains(Level.krakenHead!.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => r.Name == "EyeL" && !r.RenderMesh!.Colors.All(Neutral));
        Assert.Equal(art, MaterialsNow(plain));

        game.Wear(Default(FrameworkSamples.TentaclesTab).ID);

        AssertSameLook(plain, Look());
        Assert.Equal(art, MaterialsNow(plain));
    }

    [Theory]
    [MemberData(nameof(OneLevelPerShipKind))]
    public void A_flag_puts_its_picture_on_the_ship_s_flag_and_the_default_brings_the_plain_flag_back(int level)
    {
        using var game = new ShowcaseCosmeticsFixture(level);
        var plain = Look();
        var art = MaterialsNow(plain);
        var flag = (CustomizationTexture)Item("flag-emerald");
        var flags = Flags();
        Assert.NotEmpty(flags);

        game.Wear(flag.ID);

        foreach (var r in flags)
        {
            var own = r.GetSharedMaterial(0)!;
            Assert.Same(flag.Texture, own.MainTexture);
            Assert.NotSame(ArtMaterials.Lit, own);
            // The plain white cloth, emblem and all black paint gone, so the picture shows as it is.
            Assert.All(r.RenderMesh!.Colors, c => Assert.True(Neutral(c), $"{r.Name}: cloth colour {c}"));
            Assert.True(r.RenderMesh.Uv.Max(uv => uv.X) > 0.99f && r.RenderMesh.Uv.Max(uv => uv.Y) > 0.99f, "the picture does not cover the cloth");
        }
        Assert.Equal(art, MaterialsNow(plain));

        game.Wear(Default(FrameworkSamples.FlagsTab).ID);

        AssertSameLook(plain, Look());
    }

    [Theory]
    [MemberData(nameof(OneLevelPerShipKind))]
    public void Sails_take_the_item_s_colour_and_stay_as_see_through_as_the_ship_s(int level)
    {
        using var game = new ShowcaseCosmeticsFixture(level);
        var plain = Look();
        var ship = Ship();
        var shipSails = new Material(ship.SailMaterial);
        var shipSailsVersion = ship.SailMaterial.Version;
        var art = MaterialsNow(plain);
        var crimson = ((CustomizationMaterial)Item("sail-crimson")).Material!.Color;

        game.Wear("sail-crimson");

        var sails = Sails();
        Assert.NotEmpty(sails);
        foreach (var r in sails)
        {
            var own = r.GetSharedMaterial(0)!;
            Assert.NotSame(ship.SailMaterial, own);
            Assert.Equal((crimson.r, crimson.g, crimson.b), (own.Color.r, own.Color.g, own.Color.b));
            Assert.Equal(shipSails.Color.a, own.Color.a);
            Assert.Equal(shipSails.Transparent, own.Transparent);
            Assert.All(r.RenderMesh!.Colors, c => Assert.True(c.r > 0.2f && MathF.Abs(c.r - c.b) < 0.5f, $"{r.Name}: sail colour {c}"));
            Assert.Contains(r.RenderMesh.Colors, c => c.r == 1f && c.g == 1f && c.b == 1f);
        }
        // The ship's own sail material (shared by its sails) is as it was.
        Assert.Equal((shipSailsVersion, shipSails.Color), (ship.SailMaterial.Version, ship.SailMaterial.Color));
        Assert.Equal(art, MaterialsNow(plain));

        game.Wear(Default(FrameworkSamples.SailsTab).ID);

        AssertSameLook(plain, Look());
    }

    [Fact]
    public void What_is_worn_shows_in_every_level_from_the_first_frame_after_each_reload()
    {
        using var game = new ShowcaseCosmeticsFixture(level: 1);
        var skin = (CustomizationMaterial)Item("tentacle-coral");
        var flag = (CustomizationTexture)Item("flag-navy");
        game.Wear(skin.ID, keep: true);
        game.Wear(flag.ID, keep: true);
        game.Wear("sail-emerald", keep: true);
        var emerald = ((CustomizationMaterial)Item("sail-emerald")).Material!.Color;

        for (var level = 1; level <= Catalog.Levels.Count; level++)
        {
            game.Engine.Prefs.SetInt(Kraken.Game.GameManager.LEVEL_NO_KEY, level - 1);
            game.Engine.Scenes.LoadScene(game.Engine.Scenes.ActiveScene.BuildIndex);
            // The load happens at the end of this frame; the level is dressed before the next one.
            game.Host.RunFrames(1);
            Assert.Equal(level - 1, Kraken.Game.GameManager.Instance.CurrentLevelIndex);
            Assert.Same(Kraken.Game.GameManager.Instance, game.Cosmetics!.DressedLevel);
            Assert.All(KrakenParts(), r => Assert.Same(skin.Material, r.SharedMaterial));
            Assert.All(Flags(), r => Assert.Same(flag.Texture, r.GetSharedMaterial(0)!.MainTexture));
            Assert.All(Sails(), r => Assert.Equal(emerald.g, r.GetSharedMaterial(0)!.Color.g));
            game.SettleBends();
            // The bent side tentacles draw the neutral mesh too, once bent.
            Assert.All(SideTentacles(), r => Assert.True(r.RenderMesh!.Colors.All(Neutral), $"level {level}: {r.Name} is not neutral"));
        }
    }

    [Fact]
    public void With_every_default_worn_the_level_looks_exactly_as_without_the_cosmetics()
    {
        using var game = new ShowcaseCosmeticsFixture(level: 3, withCosmetics: false);
        var plain = Look();

        game.AddCosmetics();
        game.SettleBends();
        AssertSameLook(plain, Look());

        // And after a reload, which the cosmetics see from its start.
        game.Play(3);
        plain = Look();
        game.Wear(Default(FrameworkSamples.TentaclesTab).ID);
        AssertSameLook(plain, Look());
    }
}
