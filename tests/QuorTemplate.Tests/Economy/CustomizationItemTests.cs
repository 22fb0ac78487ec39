/*
 * Applies material and texture items to small renderers and instantiates object items under a
 * parent, checking both the result returned and the state left behind. Material items swap assets
 * in the renderer's shared list, whereas texture items write into copies that belong to the
 * renderer. The items reach their assets through CustomizationObjectHolder, whose lookup by
 * reference, path and type has tests of its own. The engine field is started before each test
 * body, since scene objects and registered resources need it, and Dispose ends it.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace QuorTemplateTests.Economy;

/// <summary>How the three kinds of cosmetic resolve their resources and change a renderer or a parent.</summary>
public sealed class CustomizationItemTests : IDisposable
{
    /// <summary>
    /// The initializer runs for each test, because xUnit builds a new instance every time, so
    /// resources registered by one test are not found by the next.
    /// </summary>
    private readonly Engine engine = Started();

    private static Engine Started()
    {
        var engine = TestEngines.NewEngine();
        // The scene adds no objects, so a test works with the ones it makes itself.
        engine.Scenes.Register("Empty", _ => { });
        engine.Start();
        return engine;
    }

    public void Dispose() => engine.Dispose();

    private static Material Lit(string name) => new(ShaderKind.Lit, name);

    /// <summary>
    /// The materials are assigned as given, not copied here, so two renderers can be handed the
    /// same instance to test sharing.
    /// </summary>
    private static MeshRenderer Renderer(params Material[] materials)
    {
        var renderer = new SceneObject("Part").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>
    /// Entries keep the order of the arguments, which decides the winner when two aim at one slot.
    /// A null material becomes a holder with neither reference nor path, which resolves to nothing.
    /// </summary>
    private static CustomizationMaterial MaterialItem(params (Material? Material, int Index)[] entries) => new()
    {
        m_ID = "skin",
        m_materials = entries.Select(e => new CustomizationMaterial.MaterialData { Material = new CustomizationObjectHolder(e.Material), MaterialIndex = e.Index }).ToArray(),
    };

    /// <summary>
    /// Called without arguments it gives an item with no entries, which for textures means hiding
    /// the renderer.
    /// </summary>
    private static CustomizationTexture TextureItem(params (Texture2D? Texture, int Index)[] entries) => new()
    {
        m_ID = "pattern",
        m_textures = entries.Select(e => new CustomizationTexture.TextureData { Texture = new CustomizationObjectHolder(e.Texture), MaterialIndex = e.Index }).ToArray(),
    };

    /// <summary>
    /// The slot is the index limited to the last one: index 2 of 4 slots stays 2, index 2 of 2
    /// slots becomes 1, and index 7 of a single slot becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 2)]
    [InlineData(2, 2, 1)]
    [InlineData(7, 1, 0)]
    public void A_material_entry_aimed_past_slot_0_replaces_its_slot_clamped_into_the_renderer(int index, int slots, int replaced)
    {
        var originals = Enumerable.Range(0, slots).Select(i => Lit("m" + i)).ToArray();
        var renderer = Renderer(originals);
        var gold = Lit("gold");

        Assert.True(MaterialItem((gold, index)).ApplyTo(renderer));

        var after = renderer.SharedMaterials;
        for (var i = 0; i < slots; i++)
            Assert.Same(i == replaced ? gold : originals[i], after[i]);
    }

    [Fact]
    public void Materials_go_on_the_shared_list_a_negative_index_is_slot_0_and_the_later_of_two_entries_on_a_slot_wins()
    {
        var shared = Lit("shared");
        var renderer = Renderer(shared, Lit("second"));
        var other = Renderer(shared);
        var red = Lit("red");
        var blue = Lit("blue");

        // Both -3 and -1 land on slot 0. Red goes in first and blue then replaces it.
        Assert.True(MaterialItem((red, -3), (blue, -1)).ApplyTo(renderer));

        Assert.Same(blue, renderer.SharedMaterials[0]);
        // The asset itself is swapped in, no per-renderer copy is made, and other renderers keep theirs.
        Assert.Same(shared, other.SharedMaterial);
        Assert.Equal("blue", renderer.SharedMaterials[0]!.Name);
    }

    [Fact]
    public void Applying_a_material_item_twice_changes_the_first_time_only_and_an_empty_or_unresolved_item_never()
    {
        var renderer = Renderer(Lit("plain"));
        var item = MaterialItem((Lit("gold"), 0));
        var twoSlots = MaterialItem((Lit("a"), 0), (Lit("b"), 1));
        var twoRenderer = Renderer(Lit("x"), Lit("y"));

        Assert.True(item.ApplyTo(renderer));
        // The slot already holds this very material, so nothing changes and the result is false.
        Assert.False(item.ApplyTo(renderer));
        Assert.True(twoSlots.ApplyTo(twoRenderer));
        Assert.False(twoSlots.ApplyTo(twoRenderer));
        Assert.False(MaterialItem().ApplyTo(renderer));
        Assert.False(MaterialItem((null, 0)).ApplyTo(renderer));
        // Entries that resolve to nothing are skipped and do not clear their slots.
        Assert.False(MaterialItem((null, 0), (null, 1)).ApplyTo(twoRenderer));
        Assert.Equal("gold", renderer.SharedMaterial!.Name);
    }

    [Fact]
    public void An_empty_texture_item_hides_the_renderer_every_time_and_a_texture_item_shows_it_again()
    {
        var renderer = Renderer(Lit("body"));
        // Without entries a texture item still acts: it disables the renderer and returns true
        // even when it is already hidden, unlike an empty material item, which returns false.
        var hide = TextureItem();
        var stripes = TextureItem((new Texture2D(2, 2) { Name = "stripes" }, 0));

        Assert.True(hide.ApplyTo(renderer));
        Assert.True(hide.ApplyTo(renderer));
        Assert.False(renderer.Enabled);
        Assert.True(stripes.ApplyTo(renderer));
        Assert.True(renderer.Enabled);
        // By now the renderer is visible and carries this texture, so there is nothing left to
        // change.
        Assert.False(stripes.ApplyTo(renderer));
    }

    [Fact]
    public void Textures_go_into_the_renderers_own_copies_so_renderers_sharing_a_material_keep_theirs()
    {
        var shared = Lit("shared");
        var renderer = Renderer(shared, Lit("second"));
        var neighbour = Renderer(shared);
        var spots = new Texture2D(2, 2) { Name = "spots" };

        // Index 5 is limited to the last of the two slots, so the texture lands on slot 1.
        Assert.True(TextureItem((spots, 5)).ApplyTo(renderer));

        Assert.Same(spots, renderer.GetSharedMaterial(1)!.GetTexture("_MainTex"));
        Assert.Null(renderer.GetSharedMaterial(0)!.GetTexture("_MainTex"));
        // Slot 0 gets no texture, yet its material is replaced by a copy too. The shared asset
        // stays as it was, which is what protects the neighbour.
        Assert.NotSame(shared, renderer.GetSharedMaterial(0));
        Assert.Null(shared.GetTexture("_MainTex"));
        Assert.Same(shared, neighbour.SharedMaterial);
    }

    [Fact]
    public void A_texture_goes_under_the_fallback_name_when_the_material_lacks_the_first_even_if_it_lacks_both()
    {
        var baseMapOnly = new Material(ShaderKind.Sky, "baseMapOnly");
        // Storing null under _BaseMap sets the two Sky materials apart: this one has had the
        // fallback name set, the other has had neither.
        baseMapOnly.SetTexture("_BaseMap", null);
        var neither = new Material(ShaderKind.Sky, "neither");
        var first = Renderer(baseMapOnly);
        var second = Renderer(neither);
        var texture = new Texture2D(1, 1);

        Assert.True(TextureItem((texture, 0)).ApplyTo(first));
        Assert.True(TextureItem((texture, 0)).ApplyTo(second));

        Assert.Same(texture, first.Material!.GetTexture("_BaseMap"));
        Assert.Null(first.Material!.GetTexture("_MainTex"));
        Assert.Same(texture, second.Material!.GetTexture("_BaseMap"));
        Assert.Null(second.Material!.GetTexture("_MainTex"));
        // A Lit material has _MainTex, so the first name is used and the fallback is not needed.
        var lit = Renderer(Lit("lit"));
        Assert.True(TextureItem((texture, 0)).ApplyTo(lit));
        Assert.Same(texture, lit.Material!.GetTexture("_MainTex"));
    }

    [Fact]
    public void A_holder_prefers_its_reference_and_uses_the_path_only_when_the_reference_is_empty_or_destroyed()
    {
        var direct = Lit("direct");
        var registered = Lit("registered");
        engine.Resources.Register("Skins/Registered", registered);
        var gone = new SceneObject("Gone").AddComponent<MeshRenderer>();
        Component.Destroy(gone.SceneObject);
        // After this frame the variable still refers to the component, but it is no longer alive,
        // and the holder must treat that like an empty reference.
        engine.Frame(1 / 60f);
        Assert.False(gone.IsAlive);

        Assert.Same(direct, new CustomizationObjectHolder(direct, "Skins/Registered").GetObject<Material>());
        Assert.Same(registered, new CustomizationObjectHolder(null, "Skins/Registered").GetObject<Material>());
        Assert.Same(registered, new CustomizationObjectHolder(gone, "Skins/Registered").GetObject<Material>());
        Assert.Null(new CustomizationObjectHolder(null, "Skins/Missing").GetObject<Material>());
        // The path leads to a Material, so asking for a Texture2D gives null instead of a failed
        // cast.
        Assert.Null(new CustomizationObjectHolder(null, "Skins/Registered").GetObject<Texture2D>());
        // A default holder, with neither reference nor path set, must give null without throwing.
        Assert.Null(default(CustomizationObjectHolder).GetObject<Material>());
        Assert.Null(new CustomizationObjectHolder(direct).GetObject<Texture2D>());
        // Nothing is kept: a resource registered after a failed lookup is found by the next one.
        var later = new CustomizationObjectHolder(null, "Skins/Later");
        // The miss must not be remembered, or the registration that follows would go unnoticed.
        Assert.Null(later.GetObject<Material>());
        engine.Resources.Register("Skins/Later", direct);
        Assert.Same(direct, later.GetObject<Material>());
    }

    [Fact]
    public void A_holder_of_an_object_yields_its_component_and_a_holder_of_a_component_yields_its_object()
    {
        var hat = new SceneObject("Hat");
        var renderer = hat.AddComponent<MeshRenderer>();

        Assert.Same(renderer, new CustomizationObjectHolder(hat).GetObject<MeshRenderer>());
        // A base type is enough to find the component; the exact type is not required.
        Assert.Same(renderer, new CustomizationObjectHolder(hat).GetObject<Renderer>());
        Assert.Null(new CustomizationObjectHolder(hat).GetObject<Camera>());
        Assert.Same(hat, new CustomizationObjectHolder(renderer).GetObject<SceneObject>());
        Assert.Same(renderer, new CustomizationObjectHolder(renderer).GetObject<MeshRenderer>());
        Assert.Null(new CustomizationObjectHolder(renderer).GetObject<Material>());
    }

    [Fact]
    public void Instantiate_copies_the_template_under_the_parent_and_places_it_by_the_item()
    {
        var head = new SceneObject("Head");
        // Moving the parent off the origin makes local and world positions differ, so the
        // assertions can tell them apart.
        head.Node.Position = new Vector3(10, 0, 0);
        var template = new ObjectTemplate("Hat", root =>
        {
            // This offset must not survive: the item's own position replaces the template's and is
            // not added to it. The feather child shows that the whole hierarchy is copied.
            root.Node.LocalPosition = new Vector3(5, 5, 5);
            new SceneObject("Feather", root.Node).Node.LocalPosition = Vector3.UnitY;
        });
        var item = new CustomizationObject
        {
            m_ID = "hat",
            m_template = new CustomizationObjectHolder(template),
            m_position = new Vector3(0, 2, 0),
            m_rotation = new Vector3(0, 90, 0),
            m_scale = new Vector3(2, 2, 2),
        };

        var copy = item.Instantiate(head.Node)!;

        Assert.Same(head.Node, copy.Parent);
        Assert.Equal("Hat", copy.SceneObject.Name);
        Assert.Equal(1, copy.ChildCount);
        Approx.Near(new Vector3(0, 2, 0), copy.LocalPosition);
        Approx.Near(new Vector3(0, 90, 0), copy.LocalEulerAngles);
        Approx.Near(new Vector3(2, 2, 2), copy.LocalScale);
        // The head is neither rotated nor scaled, so the world position is the plain sum of (10,
        // 0, 0) and (0, 2, 0).
        Approx.Near(new Vector3(10, 2, 0), copy.Position);
    }

    [Fact]
    public void Instantiate_with_an_empty_holder_makes_nothing()
    {
        var parent = new SceneObject("Head");
        // Nothing is registered under this path, so the holder resolves to null and no empty
        // object may be left under the parent.
        var item = new CustomizationObject { m_template = new CustomizationObjectHolder(null, "Hats/Missing") };

        Assert.Null(item.Instantiate(parent.Node));
        Assert.Equal(0, parent.Node.ChildCount);
    }

    [Fact]
    public void A_price_update_is_seen_by_every_holder_of_the_item()
    {
        var item = new CustomizationMaterial { m_ID = "gold", m_Price = 300 };
        CustomizationItem[] tabA = [item];
        CustomizationItem[] tabB = [item];

        // The price is stored as given, negative values included. Both tabs show it because their
        // arrays refer to the same item.
        item.UpdatePrice(-5);

        Assert.Equal(-5, tabA[0].Price);
        Assert.Equal(-5, tabB[0].Price);
    }
}
