/*
 * Supplies the GLSL text that LitShader compiles at run time. Vertex and Fragment join a version
 * line, optional defines and a shared body; the version must come first because GLSL accepts only
 * comments and white space before it. Both stages of one program need the same shadows flag, since
 * fragLight is written by one and read by the other only under SHADOWS. The vertex stage hands on
 * world position, normal and texture coordinates, and the fragment stage lights and fogs them.
 * Uniforms and the instance attribute are found by name, so a rename here must be matched where
 * LitShader looks them up.
 */
namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// GLSL for lit, fogged, textured surfaces. One source, two forms: per draw (model matrix uniform) and
/// instanced (a model matrix per instance as a vertex attribute), each with or without shadows. A GLSL 100
/// form serves GL ES 2 builds of Raylib, which have no instancing.
/// </summary>
internal static class LitShaderSource
{
    // What the renderer sets by name for every surface, the same in both GLSL versions.
    private const string SurfaceUniforms = """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float emission;
        uniform float unlit;
        """;

    // How much fog covers this point, 0 to 1: none up to fogRange.x from the eye, full from fogRange.y on,
    // none at all when the range is empty.
    private const string FogFunction = """
        float Fog()
        {
            float d = distance(viewPos, fragWorld);
            return fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
        }
        """;

    /// <summary>
    /// Carries no version line, because Vertex puts it and the defines in front. With INSTANCED,
    /// Raylib's mvp holds no model matrix, so it multiplies the world position; in the per-draw
    /// form mvp already contains the model and takes the raw vertex. Swapping the two would apply
    /// the placement twice or not at all. Normal example: with x scaled by 2, axisLengths2.x is 4,
    /// so (1, 1, 0) becomes (0.25, 1, 0) and, after m, (0.5, 1, 0), still perpendicular to the
    /// stretched surface. The floor of 1e-8 avoids dividing by zero on a flattened axis. The result
    /// is not unit length; the fragment stage normalizes it.
    /// </summary>
    private const string VertexBody = """
        uniform mat4 mvp;
        uniform mat4 lightVP;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        #ifdef SHADOWS
        out vec4 fragLight;
        #endif

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            mat4 model = matModel;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragWorld = world.xyz;

            // For a turn times a scale (every transform here), dividing by the squared axis lengths is
            // the inverse transpose, without inverting a matrix per vertex.
            mat3 m = mat3(model);
            vec3 axisLengths2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(axisLengths2, vec3(1e-8)));
            fragUv = vertexTexCoord;
        #ifdef SHADOWS
            fragLight = lightVP * world;
        #endif
        }
        """;

    // Soft wrapped diffuse, a sky/ground ambient and a faint highlight: the look of a bright casual game.
    private const string FragmentBody = $$"""
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        {{SurfaceUniforms}}
        out vec4 finalColor;

        {{FogFunction}}

        #ifdef SHADOWS
        in vec4 fragLight;
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        uniform float shadowTexel;

        // One depth comparison, blended between the four nearest map texels so that edges come out
        // smooth instead of in texel steps.
        float Blocked(vec2 uv, float depth)
        {
            vec2 t = uv / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * shadowTexel;
            float a = depth > texture(shadowMap, base).r ? 1.0 : 0.0;
            float b = depth > texture(shadowMap, base + vec2(shadowTexel, 0.0)).r ? 1.0 : 0.0;
            float c = depth > texture(shadowMap, base + vec2(0.0, shadowTexel)).r ? 1.0 : 0.0;
            float d = depth > texture(shadowMap, base + vec2(shadowTexel)).r ? 1.0 : 0.0;
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        // How much of the light is blocked here, 0 to 1: four smoothed taps of the light's depth map,
        // fading out toward the edge of the map's reach.
        float Shadow(float ndl)
        {
            if (shadowOn < 0.5) return 0.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float depth = p.z - mix(0.0012, 0.0003, clamp(ndl, 0.0, 1.0));
            float spread = shadowTexel * 0.75;
            float blocked = Blocked(p.xy + vec2(-spread, -spread), depth) + Blocked(p.xy + vec2(spread, -spread), depth)
                + Blocked(p.xy + vec2(-spread, spread), depth) + Blocked(p.xy + vec2(spread, spread), depth);
            float edge = smoothstep(0.0, 0.1, min(min(p.x, 1.0 - p.x), min(p.y, 1.0 - p.y)));
            return blocked * 0.25 * edge;
        }
        #else
        // Software GL runs both sides of a branch: without shadows the taps are left out of the program.
        float Shadow(float ndl)
        {
            return 0.0;
        }
        #endif

        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * colDiffuse;
            if (unlit > 0.5)
            {
                finalColor = albedo;
                return;
            }

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = dot(n, -lightDir);
            float lit = 1.0 - 0.72 * Shadow(ndl);
            float diffuse = clamp(ndl * 0.8 + 0.2, 0.0, 1.0) * lit;
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 toEye = normalize(viewPos - fragWorld);
            vec3 halfway = normalize(toEye - lightDir);
            float highlight = pow(max(dot(n, halfway), 0.0), 40.0) * 0.18 * step(0.0, ndl) * lit;
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
            vec3 rgb = albedo.rgb * (ambient + lightColor * diffuse + vec3(emission)) + lightColor * highlight + ambientColor * rim;
            // A soft shoulder instead of a hard clip keeps brightly lit colours from washing out to white.
            vec3 over = max(rgb - 0.8, 0.0);
            rgb = min(rgb, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            finalColor = vec4(mix(rgb, fogColor, Fog()), albedo.a);
        }
        """;

    /// <summary>
    /// Complete with its own version line, since VertexEs2 returns it unchanged. The normal goes
    /// through matNormal, which Raylib fills with the inverse transpose of the model matrix for
    /// each mesh drawn; the w of 0 keeps translation out of it. There is no per-instance attribute,
    /// so LitShader makes no instanced variant and its DrawInstanced falls back to one Draw per
    /// matrix. The varyings must keep the same names and types as those in Fragment100 or the
    /// program does not link.
    /// </summary>
    private const string Vertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec2 vertexTexCoord;
        attribute vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        varying vec3 fragWorld;
        varying vec3 fragNormal;
        varying vec2 fragUv;

        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shorter lighting than FragmentBody: no shadow, highlight, rim, back-face flip or soft
    /// shoulder, so a change to the shared terms has to be made in both. lightDir is the way the
    /// light travels, hence the minus sign. Diffuse wraps past the edge of the lit side: ndl 1
    /// gives 1.0, ndl 0 gives 0.2, and it reaches 0 at ndl -0.25. Ambient runs from 0.6 of its
    /// colour for a normal facing down to 1.0 for one facing up. Unlit surfaces return before the
    /// fog is mixed in. The shadow uniforms are not declared here, so their locations are -1 and
    /// setting them has no effect.
    /// </summary>
    private const string Fragment100 = $$"""
        #version 100
        precision mediump float;
        varying vec3 fragWorld;
        varying vec3 fragNormal;
        varying vec2 fragUv;
        {{SurfaceUniforms}}

        {{FogFunction}}

        void main()
        {
            vec4 albedo = texture2D(texture0, fragUv) * colDiffuse;
            if (unlit > 0.5)
            {
                gl_FragColor = albedo;
                return;
            }

            vec3 n = normalize(fragNormal);
            float ndl = dot(n, -lightDir);
            float diffuse = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            vec3 rgb = albedo.rgb * (ambientColor * (0.8 + 0.2 * n.y) + lightColor * diffuse + vec3(emission));
            gl_FragColor = vec4(mix(rgb, fogColor, Fog()), albedo.a);
        }
        """;

    /// <summary>Vertex shader text for GLSL 330, instanced or not, passing the light's view of each point on when <paramref name="shadows"/>.</summary>
    public static string Vertex(bool instanced, bool shadows) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (shadows ? "#define SHADOWS\n" : "") + VertexBody;

    /// <summary>Fragment shader text for GLSL 330, with the shadow taps or without them.</summary>
    public static string Fragment(bool shadows) => "#version 330\n" + (shadows ? "#define SHADOWS\n" : "") + FragmentBody;

    /// <summary>
    /// The constant colour is only filler: gl_FragDepth is not written, so the depth stored is the
    /// one the rasterizer takes from the vertex position, and the Shadow function compares against
    /// such a depth. No texture is sampled and nothing is discarded, so a see-through texel writes
    /// depth just like a solid one. It declares no inputs, which lets it link with a vertex stage
    /// whatever outputs that stage has.
    /// </summary>
    private const string DepthFragment = """
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Fragment shader text for the light's depth pass (only depth matters).</summary>
    public static string DepthOnlyFragment() => "#version 330\n" + DepthFragment;

    /// <summary>Vertex shader text for GLSL 100 (no instancing).</summary>
    public static string VertexEs2() => Vertex100;

    /// <summary>Fragment shader text for GLSL 100.</summary>
    public static string FragmentEs2() => Fragment100;
}
