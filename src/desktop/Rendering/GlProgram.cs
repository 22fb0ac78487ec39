/*
 * Compiles a vertex and fragment shader pair at construction, looks up its uniform locations once,
 * and gives callers typed setters to fill them before drawing with the material. The public Set
 * overloads widen their value to a Vector4 and meet in one private method, which uploads it only
 * when it differs from the last one sent to that location; SetInt shares that cache, while
 * SetMatrix bypasses it. A negative location makes a setter do nothing, so callers can set a
 * uniform the program lacks. Construction needs a live GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// One compiled program with the raylib material that draws with it and the locations of our own
/// uniforms (-1 where the program has none). Uniform writes skip values the program already holds.
/// </summary>
internal sealed unsafe class GlProgram : IDisposable
{
    /// <summary>
    /// Last value sent per uniform location, with unused components zero. It mirrors the GL program
    /// only while writes go through the setters here: after a direct SetShaderValue on the same
    /// location, a needed write could be skipped as unchanged.
    /// </summary>
    private readonly Dictionary<int, Vector4> _last = new();

    public GlProgram(string name, string vertex, string fragment, int order)
    {
        Name = name;
        Order = order;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // On a failed compile or link raylib hands back its default shader, which passes the
        // validity test, so the id is compared as well.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile (the GL driver's log is above)");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        ViewPos = Loc("viewPos");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        Ambient = Loc("ambient");
        RimColor = Loc("rimColor");
        RimPower = Loc("rimPower");
        UvTransform = Loc("uvTransform");
        FogMode = Loc("fogMode");
        FogParams = Loc("fogParams");
        FogColor = Loc("fogColor");
        Time = Loc("time");
        Wave = Loc("wave");
        DeepColor = Loc("deepColor");
        FoamColor = Loc("foamColor");
        MatViewProj = Loc("matViewProj");
        SamplePoint = Loc("samplePoint");
        VertexRange = Loc("vertexRange");
        PointCount = Loc("pointCount");
        InvViewProj = Loc("invViewProj");
        FullScreen = Loc("fullScreen");
        TopColor = Loc("topColor");
        HorizonColor = Loc("horizonColor");
        BottomColor = Loc("bottomColor");
        Exponent = Loc("exponent");
        // The points texture goes in material map 1, bound to unit 1 as "texture1".
        var t1 = Loc("texture1");
        // MapMetalness is map index 1. Locs is a pointer that Material.Shader already copied, so
        // this write reaches the material too.
        if (t1 >= 0)
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = t1;
    }

    public string Name { get; }

    /// <summary>Place of the program in the opaque pass.</summary>
    public int Order { get; }

    public Shader Shader;

    public Raylib_cs.Material Material;

    public readonly int ViewPos, LightDir, LightColor, Ambient, RimColor, RimPower, UvTransform, FogMode, FogParams, FogColor,
        Time, Wave, DeepColor, FoamColor, MatViewProj, SamplePoint, VertexRange, PointCount, InvViewProj, FullScreen,
        TopColor, HorizonColor, BottomColor, Exponent;

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Set(int loc, float v) => Set(loc, new Vector4(v, 0, 0, 0), ShaderUniformDataType.Float);

    public void Set(int loc, Vector2 v) => Set(loc, new Vector4(v, 0, 0), ShaderUniformDataType.Vec2);

    public void Set(int loc, Vector3 v) => Set(loc, new Vector4(v, 0), ShaderUniformDataType.Vec3);

    public void Set(int loc, Vector4 v) => Set(loc, v, ShaderUniformDataType.Vec4);

    public void SetInt(int loc, int v)
    {
        if (loc < 0)
            return;
        // NaN in Y marks an integer: after SetInt(loc, 3), a float write of 3 compares unequal and
        // is still sent. NaN never equals itself, so the match below tests X and the NaN
        // separately.
        var key = new Vector4(v, float.NaN, 0, 0);
        if (_last.TryGetValue(loc, out var old) && old.X == key.X && float.IsNaN(old.Y))
            return;
        _last[loc] = key;
        Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
    }

    /// <summary>A matrix in System.Numerics (row-vector) order; it is handed over transposed, as raylib's layout wants.</summary>
    public void SetMatrix(int loc, Matrix4x4 m)
    {
        if (loc >= 0)
            Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(m));
    }

    private void Set(int loc, Vector4 v, ShaderUniformDataType type)
    {
        if (loc < 0)
            return;
        if (_last.TryGetValue(loc, out var old) && old == v)
            return;
        _last[loc] = v;
        switch (type)
        {
            case ShaderUniformDataType.Float:
                Raylib.SetShaderValue(Shader, loc, v.X, type);
                break;
            case ShaderUniformDataType.Vec2:
                Raylib.SetShaderValue(Shader, loc, new Vector2(v.X, v.Y), type);
                break;
            case ShaderUniformDataType.Vec3:
                Raylib.SetShaderValue(Shader, loc, new Vector3(v.X, v.Y, v.Z), type);
                break;
            default:
                Raylib.SetShaderValue(Shader, loc, v, type);
                break;
        }
    }

    public void Dispose()
    {
        // The material's maps only: the shader is ours and unloaded once.
        Raylib.MemFree(Material.Maps);
        // Also frees Locs, which the material's copy of the shader shares, so neither may be used
        // afterwards.
        Raylib.UnloadShader(Shader);
    }
}
