namespace Kraken.Desktop.Rendering;

/// <summary>
/// Our GLSL 330 programs. Attribute and uniform names follow raylib's defaults (vertexPosition,
/// mvp, matModel, matNormal, colDiffuse, texture0) so its mesh drawing binds them; the rest are set
/// by the renderer. Lighting is per vertex (vertex work is what the software renderer affords),
/// fog per fragment so that large, coarse surfaces fade smoothly.
/// </summary>
internal static class GlslShaders
{
    /// <summary>Fog shared by the fragment programs: fogMode 0 off, 1 linear, 2 exponential, 3 exponential squared.</summary>
    private const string FogFunctions = """
        uniform int fogMode;
        uniform vec3 fogParams;   // density, start, end
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        float fogKeep(vec3 world)
        {
            if (fogMode == 0) return 1.0;
            float d = length(viewPos - world);
            if (fogMode == 1)
            {
                if (fogParams.z <= fogParams.y) return d < fogParams.z ? 1.0 : 0.0;
                return clamp((fogParams.z - d) / (fogParams.z - fogParams.y), 0.0, 1.0);
            }
            if (fogMode == 2) return clamp(exp(-fogParams.x * d), 0.0, 1.0);
            float e = fogParams.x * d;
            return clamp(exp(-e * e), 0.0, 1.0);
        }
        """;

    private const string LightUniforms = """
        uniform vec3 lightDir;     // towards the light
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 rimColor;
        uniform float rimPower;
        """;

    public const string LitVertex = "#version 330\n" + LightUniforms + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragRim;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 v = normalize(viewPos - world.xyz);
            float lambert = max(dot(n, lightDir), 0.0);
            float rim = pow(1.0 - max(dot(n, v), 0.0), rimPower) * rimColor.a;
            fragColor = vec4(vertexColor.rgb * (ambient + lightColor * lambert), vertexColor.a);
            fragRim = rimColor.rgb * rim;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragWorld = world.xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = "#version 330\n" + FogFunctions + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragRim;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            c.rgb += fragRim;
            finalColor = vec4(mix(fogColor, c.rgb, fogKeep(fragWorld)), c.a);
        }
        """;

    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragment = "#version 330\n" + FogFunctions + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(fogColor, c.rgb, fogKeep(fragWorld)), c.a);
        }
        """;

    /// <summary>Particles and blob shadows: world-space quads with vertex colours, no fog on alpha.</summary>
    public const string BillboardFragment = "#version 330\n" + FogFunctions + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a < 0.004) discard;
            finalColor = vec4(mix(fogColor, c.rgb, fogKeep(fragWorld)), c.a);
        }
        """;

    /// <summary>
    /// The sea: a flat, coarse plane; three travelling waves (in world space, so tiles of one sea meet)
    /// are worked out per pixel, their slopes giving the normal; deep and shallow colours by height and
    /// view angle, foam on the crests. The waves calm towards the rim, as far out the eye cannot follow
    /// them. Per pixel, because on the software renderer each vertex and triangle of a fine grid costs
    /// the main thread far more than the pixels cost the rasterising threads.
    /// </summary>
    public const string SeaVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matModel;
        uniform mat4 matViewProj;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragWorld;
        out float fragCalm;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragWorld = world.xyz;
            // Distance from the middle of the sea (where the ship is), interpolated exactly over a plane.
            fragCalm = length(vertexPosition.xz);
            gl_Position = matViewProj * world;
        }
        """;

    public const string SeaFragment = "#version 330\n" + FogFunctions + LightUniforms + """
        in vec2 fragTexCoord;
        in vec3 fragWorld;
        in float fragCalm;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 deepColor;
        uniform vec4 foamColor;
        uniform float time;
        uniform vec3 wave;         // height, length, speed
        out vec4 finalColor;
        // Sine and cosine of 2π·t as parabolas (within 6%, smooth across the cycle): true ones, six
        // of them for every pixel of the sea, cost the rasterising threads as much as all the rest.
        float wsin(float t) { float y = 2.0 * fract(t) - 1.0; return -4.0 * y * (1.0 - abs(y)); }
        float wcos(float t) { return wsin(t + 0.25); }
        void main()
        {
            float k = 6.2831853 / max(wave.y, 0.01);
            float cycles = 1.0 / max(wave.y, 0.01);
            float w = cycles * wave.z * 1.6;
            vec2 d1 = normalize(vec2(1.0, 0.35));
            vec2 d2 = normalize(vec2(-0.45, 1.0));
            vec2 d3 = normalize(vec2(0.8, -0.7));
            float t1 = dot(d1, fragWorld.xz) * cycles + time * w;
            float t2 = dot(d2, fragWorld.xz) * cycles * 1.37 + time * w * 1.17;
            float t3 = dot(d3, fragWorld.xz) * cycles * 2.11 + time * w * 1.41;
            float height = wave.x * (1.0 - smoothstep(30.0, 70.0, fragCalm));
            float h = height * (0.55 * wsin(t1) + 0.3 * wsin(t2) + 0.15 * wsin(t3));
            vec2 slope = height * k * (0.55 * wcos(t1) * d1 + 0.411 * wcos(t2) * d2 + 0.3165 * wcos(t3) * d3);
            vec3 n = normalize(vec3(-slope.x, 1.0, -slope.y));
            vec3 v = normalize(viewPos - vec3(fragWorld.x, fragWorld.y + h, fragWorld.z));
            float lambert = max(dot(n, lightDir), 0.0);
            vec3 hv = normalize(lightDir + v);
            // The highlight to the 64th power by squaring (a power is two transcendental calls).
            float s = max(dot(n, hv), 0.0);
            s *= s; s *= s; s *= s; s *= s; s *= s; s *= s;
            vec3 light = ambient + lightColor * lambert + vec3(s * 0.6);
            float facing = max(dot(n, v), 0.0);
            float crest = clamp(h / max(wave.x, 0.001), -1.0, 1.0);
            float depthLook = (1.0 - facing) * (1.0 - facing);
            vec3 water = mix(colDiffuse.rgb, deepColor.rgb, clamp(0.35 + 0.5 * depthLook - 0.25 * crest, 0.0, 1.0));
            water *= texture(texture0, fragTexCoord).rgb;
            float foam = smoothstep(0.7, 0.98, crest);
            vec3 c = mix(water * light, foamColor.rgb, foam * 0.65);
            finalColor = vec4(mix(fogColor, c, fogKeep(fragWorld)), colDiffuse.a);
        }
        """;

    /// <summary>
    /// The side tentacle bent along a baked spline: row 0 of texture1 holds world positions, row 1 the
    /// rotation at each point stored as (x, y, -z, -w) of the look rotation (−up forward, tangent up).
    /// A vertex's height between the two "_VertexRange" values places it along the spline from its
    /// start to "_SamplePoint"; its offset across the mesh is turned by the rotation there.
    /// </summary>
    public const string SideTentacleVertex = "#version 330\n" + LightUniforms + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matViewProj;
        uniform vec3 viewPos;
        uniform sampler2D texture1;
        uniform float samplePoint;
        uniform vec2 vertexRange;
        uniform float pointCount;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragRim;
        out vec3 fragWorld;
        vec3 turn(vec4 q, vec3 v) { return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v); }
        vec4 fetch(float u, float row)
        {
            float x = clamp(u, 0.0, 1.0) * (pointCount - 1.0);
            float i0 = floor(x);
            float i1 = min(i0 + 1.0, pointCount - 1.0);
            vec4 a = textureLod(texture1, vec2((i0 + 0.5) / pointCount, row), 0.0);
            vec4 b = textureLod(texture1, vec2((i1 + 0.5) / pointCount, row), 0.0);
            if (row > 0.5 && dot(a, b) < 0.0) b = -b;
            return mix(a, b, x - i0);
        }
        void main()
        {
            float span = max(vertexRange.y - vertexRange.x, 1e-4);
            float h = clamp((vertexPosition.y - vertexRange.x) / span, 0.0, 1.0);
            // Some of the tentacle shows even at the start of its run.
            float u = h * max(samplePoint, 0.04);
            vec3 p = fetch(u, 0.25).xyz;
            vec4 s = normalize(fetch(u, 0.75));
            vec4 q = vec4(-s.x, -s.y, s.z, s.w);
            vec3 world = p + turn(q, vec3(vertexPosition.x, 0.0, vertexPosition.z));
            vec3 n = normalize(turn(q, vertexNormal));
            vec3 v = normalize(viewPos - world);
            float lambert = max(dot(n, lightDir), 0.0);
            float rim = pow(1.0 - max(dot(n, v), 0.0), rimPower) * rimColor.a;
            fragColor = vec4(vertexColor.rgb * (ambient + lightColor * lambert), vertexColor.a);
            fragRim = rimColor.rgb * rim;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragWorld = world;
            gl_Position = matViewProj * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// The sky gradient. On the full-screen quad the vertex is in clip space and the view ray comes from
    /// the inverse view-projection; on a sky mesh the ray is from the eye to the vertex.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        uniform int fullScreen;
        out vec3 fragDir;
        void main()
        {
            if (fullScreen == 1)
            {
                vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
                fragDir = far.xyz / far.w - viewPos;
                gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
            }
            else
            {
                fragDir = (matModel * vec4(vertexPosition, 1.0)).xyz - viewPos;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        uniform vec4 topColor;
        uniform vec4 horizonColor;
        uniform vec4 bottomColor;
        uniform float exponent;
        out vec4 finalColor;
        void main()
        {
            float y = normalize(fragDir).y;
            vec3 c = y >= 0.0
                ? mix(horizonColor.rgb, topColor.rgb, pow(y, 1.0 / max(exponent, 0.01)))
                : mix(horizonColor.rgb, bottomColor.rgb, pow(-y, 1.0 / max(exponent, 0.01)));
            finalColor = vec4(c, 1.0);
        }
        """;
}
