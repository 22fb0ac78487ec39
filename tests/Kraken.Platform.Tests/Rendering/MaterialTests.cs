/*
 * Checks how materials store shader properties and how renderers share or copy them. A material
 * answers for the properties its shader kind declares as well as those set on it by name. The
 * renderer test then relies on copies being independent: reading a renderer's own material
 * replaces the shared one in that renderer alone, so tinting one object leaves the others as they
 * were.
 */
using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The same name can be declared by one kind and missing from another: _PointsTex is known to
    /// SideTentacle but not to Lit.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.SideTentacle, "_PointsTex", true)]
    [InlineData(ShaderKind.SideTentacle, "_SamplePoint", true)]
    [InlineData(ShaderKind.SideTentacle, "_VertexRange", true)]
    [InlineData(ShaderKind.Lit, "_MainTex", true)]
    [InlineData(ShaderKind.Lit, "_BaseMap", true)]
    [InlineData(ShaderKind.Lit, "_Color", true)]
    [InlineData(ShaderKind.Lit, "_PointsTex", false)]
    [InlineData(ShaderKind.Sky, "_MainTex", false)]
    [InlineData(ShaderKind.UI, "_Missing", false)]
    public void HasPropertyKnowsWhatTheShaderDeclares(ShaderKind kind, string name, bool expected) =>
        Assert.Equal(expected, new Material(kind).HasProperty(name));

    [Fact]
    public void PropertiesRoundTripAndUnsetOnesReadTheDeclaredDefault()
    {
        var m = new Material(ShaderKind.SideTentacle, "Tentacle");
        var points = new Texture2D(64, 1, TextureFormat.RGBAHalf);
        // Nothing has been set yet, so these reads return the defaults declared for the shader
        // kind.
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), m.GetVector("_VertexRange"));
        Assert.Equal(Color.White, m.Color);
        Assert.False(m.HasProperty("_Bend"));

        m.SetFloat("_SamplePoint", 0.75f);
        m.SetVector("_VertexRange", new Vector4(-2f, 3f, 0f, 0f));
        m.SetTexture("_PointsTex", points);
        m.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f, 0.8f));
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        // The shader does not declare _Bend, yet the value is kept, and HasProperty turns from
        // false to true once it is set.
        m.SetFloat("_Bend", 2f);

        Assert.Equal(0.75f, m.GetFloat("_SamplePoint"));
        Assert.Equal(new Vector4(-2f, 3f, 0f, 0f), m.GetVector("_VertexRange"));
        Assert.Same(points, m.GetTexture("_PointsTex"));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), m.Color);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.MainTextureOffset);
        Assert.True(m.HasProperty("_Bend"));
        // Reading a name that is neither declared nor set gives zero rather than throwing.
        Assert.Equal(0f, m.GetFloat("_Nothing"));
        Assert.Null(m.GetTexture("_MainTex"));
    }

    [Fact]
    public void CopyIsIndependentOfItsSource()
    {
        var a = new Material(ShaderKind.Lit, "Hull") { RenderQueue = 2100 };
        a.SetFloat("_RimPower", 5f);
        var b = new Material(a);
        b.SetFloat("_RimPower", 1f);
        // Both sides are edited after the copy, so a property store shared in either direction
        // would show up.
        a.Color = Color.Red;
        Assert.Equal(5f, a.GetFloat("_RimPower"));
        Assert.Equal(1f, b.GetFloat("_RimPower"));
        Assert.Equal(Color.White, b.Color);
        Assert.Equal((ShaderKind.Lit, "Hull", 2100), (b.Kind, b.Name, b.RenderQueue));
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyOnFirstAccess()
    {
        var shared = new Material(ShaderKind.Lit, "Soldier");
        MeshRenderer Make()
        {
            var r = new SceneObject(_engine, "Soldier", null).AddComponent<MeshRenderer>();
            r.SharedMaterial = shared;
            return r;
        }
        var one = Make();
        var two = Make();

        // The first read makes the copy and puts it in the renderer's slot, so later reads of
        // Material and SharedMaterial both return this same object.
        var own = one.Material!;
        own.Color = Color.Red;
        Assert.NotSame(shared, own);
        Assert.Equal("Soldier (Instance)", own.Name);
        Assert.Same(own, one.Material);
        Assert.Same(own, one.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, two.SharedMaterial);

        // The same material fills two slots, and each slot must still get a copy of its own.
        two.SharedMaterials = [shared, shared];
        var mats = two.Materials;
        Assert.Equal(2, mats.Length);
        Assert.NotSame(mats[0], mats[1]);
        Assert.All(mats, m => Assert.NotSame(shared, m));
        // A material assigned as the renderer's own is not copied again.
        var given = new Material(ShaderKind.Unlit);
        two.Material = given;
        Assert.Same(given, two.Material);
    }
}
