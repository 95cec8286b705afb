namespace Busway.Desktop.Rendering;

/// <summary>
/// The shaders of the 3D pass: flat colours lit by a sun, ambient and a few lamps, with fog and a wet sheen; the
/// glow of emissive surfaces; the sky with its stars, moon and cloud deck; and the rain.
/// </summary>
internal static class Shaders
{
    public const int MaxLamps = 4;

    /// <summary>
    /// The lit vertex stage. The wet sheen is compiled in only for wet weather: the rasterizer runs the vertex
    /// stage on the calling thread, for every vertex of every draw, taken branches or not.
    /// </summary>
    public static string LitVertex(bool wet) => $$"""
        #version 330
        #define WET {{(wet ? 1 : 0)}}
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float wetness;
        uniform vec3 sheenColor;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec4 clipPlane;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 vertexLight;
        out vec3 vertexSheen;
        out float vertexFog;
        out float vertexWet;
        out vec3 vertexAlbedo;
        out vec3 vertexLit;
        out vec3 vertexTint;
        void main()
        {
            // Merged scenery carries each surface's colour in its vertices; other meshes read white here.
            vertexAlbedo = vertexColor.rgb;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Sun, ambient, fog and the wet sheen vary slowly over a face: worked out per vertex, they spare the
            // rasterizer most of its work.
            float toView = length(viewPos - fragPosition);
        #if WET
            vertexWet = wetness * clamp((fragNormal.y - 0.7) * 4.0, 0.0, 1.0);
            vertexLight = (ambient + sunColor * max(dot(fragNormal, -sunDir), 0.0)) * (1.0 - 0.45 * vertexWet);
            float facing = max(dot((viewPos - fragPosition) / max(toView, 0.001), fragNormal), 0.0);
            float fresnel = pow(1.0 - facing, 4.0);
            vertexSheen = sheenColor * vertexWet * (0.08 + 0.8 * fresnel);
        #else
            vertexWet = 0.0;
            vertexLight = ambient + sunColor * max(dot(fragNormal, -sunDir), 0.0);
            vertexSheen = vec3(0.0);
        #endif
            vertexFog = fogRange.y > fogRange.x ? clamp((toView - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            // For a dry view's lamps: what their light is added to, and how much of it shows. On a flat face the
            // colour under the view's own light is one value and the fog's blend is linear, so that colour is
            // fogged here once, and the lamps' light is added through the surface's colour and the share of it the
            // fog leaves. The wet sheen varies over a face, so a wet view fogs per pixel.
            vec3 base = colDiffuse.rgb * vertexAlbedo;
            vertexLit = mix(base * vertexLight + vertexSheen, fogColor, vertexFog);
            vertexTint = base * (1.0 - vertexFog);
            gl_ClipDistance[0] = dot(fragPosition, clipPlane.xyz) - clipPlane.w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit vertex stage for a dry view's draws that no lamp reaches: the whole colour, lit and fogged, is worked
    /// out per vertex, so the rasterizer carries one colour across each triangle instead of the six values it would
    /// otherwise blend for every pixel. A flat face has one albedo and one light, and on it the fog's blend is
    /// linear, so the result is the same as the pixel stage's.
    /// </summary>
    public static string ShadedVertex { get; } = Edited(LitVertex(wet: false),
        ("out vec3 vertexLit;\n", "out vec3 vertexShade;\n"),
        ("    vertexLit = ", "    vertexShade = "));

    public static string InstancedShadedVertex { get; } = Instanced(ShadedVertex);

    public const string ShadedFragment = """
        #version 330
        in vec3 vertexShade;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(vertexShade, colDiffuse.a);
        }
        """;

    /// <summary>
    /// The lit vertex stage for many copies of one mesh in one draw (the wheels and bodies of the traffic): each copy's
    /// placement comes with it as an attribute, in place of the model matrix of a single draw. Normals are turned
    /// by the placement itself and made unit length again, which is exact for turns, even scales and a scale along
    /// a wheel's axle, and spares inverting a matrix for every vertex.
    /// </summary>
    public static string InstancedLitVertex(bool wet) => Instanced(LitVertex(wet));

    private static string Instanced(string vertex) => Edited(vertex,
        ("uniform mat4 matModel;\nuniform mat4 matNormal;\n", "in mat4 instanceTransform;\n"),
        ("vec3(matModel * vec4(vertexPosition, 1.0))", "vec3(instanceTransform * vec4(vertexPosition, 1.0))"),
        ("normalize(vec3(matNormal * vec4(vertexNormal, 0.0)))", "normalize(mat3(instanceTransform) * vertexNormal)"),
        ("gl_Position = mvp * vec4(vertexPosition, 1.0);", "gl_Position = mvp * vec4(fragPosition, 1.0);"));

    /// <summary>The lit vertex stage with pieces replaced; a piece it no longer has is a mistake made here, not a fault at run time.</summary>
    private static string Edited(string vertex, params (string From, string To)[] edits)
    {
        foreach (var (from, to) in edits)
        {
            if (!vertex.Contains(from)) throw new InvalidOperationException("the lit vertex stage no longer has: " + from);
            vertex = vertex.Replace(from, to);
        }
        return vertex;
    }

    /// <summary>
    /// The common case, no lamp near: a software rasterizer pays for every instruction of the pixel stage, and the
    /// lamp loop alone more than doubles it even when it runs zero times.
    /// </summary>
    public const string PlainFragment = """
        #version 330
        in vec3 vertexLight;
        in vec3 vertexSheen;
        in float vertexFog;
        in vec3 vertexAlbedo;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 c = colDiffuse.rgb * vertexAlbedo * vertexLight + vertexSheen;
            finalColor = vec4(mix(c, fogColor, vertexFog), colDiffuse.a);
        }
        """;

    /// <summary>
    /// The pixel stage with a fixed number of lamps: a loop whose bound is known when the shader is compiled can be
    /// unrolled, where one bounded by a uniform costs the rasterizer dearly. In a dry view each lamp's light is
    /// added to the colour the vertex stage fogged under the view's own light. Spots light by a wrapped term, so a headlight's
    /// beam still reaches a road it meets at a grazing angle; a point lamp is a spot whose soft edge lies outside
    /// every direction (see <see cref="LampSet.Write"/>), so no lamp needs a branch. On a wet surface each lamp
    /// leaves a glint, which a dry view's variant leaves out.
    /// </summary>
    public static string LampFragment(int lamps, bool wet) => $$"""
        #version 330
        #define LAMPS {{lamps}}
        #define WET {{(wet ? 1 : 0)}}
        in vec3 fragPosition;
        in vec3 fragNormal;
        #if WET
        in vec3 vertexLight;
        in vec3 vertexSheen;
        in float vertexFog;
        in float vertexWet;
        in vec3 vertexAlbedo;
        uniform vec3 fogColor;
        #else
        in vec3 vertexLit;
        in vec3 vertexTint;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec4 lampPos[4];
        uniform vec4 lampColor[4];
        uniform vec4 lampDir[4];
        out vec4 finalColor;
        void main()
        {
            vec3 light = vec3(0.0);
            vec3 n = normalize(fragNormal);
        #if WET
            vec3 glint = vec3(0.0);
            vec3 v = normalize(viewPos - fragPosition);
        #endif
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = lampPos[i].xyz - fragPosition;
                // One inverse square root stands in for a root and the divisions; w holds one over the reach.
                float d2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(d2);
                float r = min(d2 * inv * lampPos[i].w, 1.0);
                float att = (1.0 - r) * (1.0 - r * r);
                // The soft edge of the cone: w holds the cosine where it starts, and the colour's w one over its width.
                float edge = clamp((dot(d, lampDir[i].xyz) * -inv - lampDir[i].w) * lampColor[i].w, 0.0, 1.0);
                att *= edge * edge * (3.0 - 2.0 * edge);
                float ndl = dot(n, d) * inv;
                light += lampColor[i].rgb * (att * clamp(ndl * 0.6 + 0.4, 0.0, 1.0) * step(-0.3, ndl));
        #if WET
                glint += lampColor[i].rgb * att * pow(max(dot(reflect(-d * inv, n), v), 0.0), 12.0);
        #endif
            }
        #if WET
            vec3 c = colDiffuse.rgb * vertexAlbedo * (vertexLight + light) + vertexSheen + glint * vertexWet * 0.7;
            finalColor = vec4(mix(c, fogColor, vertexFog), colDiffuse.a);
        #else
            finalColor = vec4(vertexLit + vertexTint * light, colDiffuse.a);
        #endif
        }
        """;

    /// <summary>
    /// Emissive surfaces: their own colour whatever the light, fogged with distance. Lit windows break their glass
    /// into panes by position on the wall and floor, some lit and some dark.
    /// </summary>
    public const string GlowFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 vertexLight;
        in float vertexFog;
        in vec3 vertexAlbedo;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float windows;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        void main()
        {
            vec3 base = colDiffuse.rgb * vertexAlbedo;
            vec3 c = base;
            if (windows > 0.5)
            {
                vec3 n = normalize(fragNormal);
                float along = abs(n.x) > abs(n.z) ? fragPosition.z : fragPosition.x;
                vec2 q = vec2(along / 2.6, fragPosition.y / 3.2);
                vec2 cell = floor(q);
                vec2 f = fract(q);
                float pane = step(0.1, f.x) * step(f.x, 0.9);
                float h = hash(cell + sign(n.xz) * 37.0);
                float lit = step(0.45, h) * pane;
                vec3 dark = base * 0.06 + vertexLight * 0.12;
                c = mix(dark, base * (0.7 + 0.6 * fract(h * 7.31)), lit);
            }
            finalColor = vec4(mix(c, fogColor, vertexFog), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Runs over a full-target rectangle: the colour comes from the view ray's elevation, with stars and the moon
    /// above the horizon by night and a low, lumpy cloud deck over all of it in rain. Each of those is compiled in only
    /// when the sky has it: a software rasterizer runs every branch of a shader, taken or not.
    /// </summary>
    public static string SkyFragment(bool stars, bool moon, bool cloud, bool hills = false) => $$"""
        #version 330
        #define STARS {{(stars ? 1 : 0)}}
        #define MOON {{(moon ? 1 : 0)}}
        #define CLOUD {{(cloud ? 1 : 0)}}
        #define HILLS {{(hills ? 1 : 0)}}
        uniform vec2 targetSize;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 horizon;
        uniform vec3 zenith;
        uniform float stars;
        uniform vec4 moon;
        uniform float overcast;
        uniform vec3 cloud;
        uniform vec3 flash;
        uniform vec3 hills;
        out vec4 finalColor;
        float hash3(vec3 p) { return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453); }
        float hash2(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash2(i), hash2(i + vec2(1, 0)), f.x), mix(hash2(i + vec2(0, 1)), hash2(i + vec2(1, 1)), f.x), f.y);
        }
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / targetSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float t = pow(clamp(dir.y, 0.0, 1.0), 0.6);
            vec3 col = mix(horizon, zenith, t);
            float above = clamp(dir.y * 6.0, 0.0, 1.0);
        #if STARS
            {
                vec3 q = dir * 130.0;
                vec3 cell = floor(q);
                float h = hash3(cell);
                float s = step(0.982, h) * smoothstep(0.42, 0.1, length(fract(q) - 0.5));
                col += vec3(0.85, 0.9, 1.0) * s * stars * above * (0.45 + 0.55 * fract(h * 91.7));
            }
        #endif
        #if MOON
            {
                // moon: its disc's centre and radius on the target, in pixels.
                float d = length(gl_FragCoord.xy - moon.xy) / max(moon.z, 1.0);
                col += vec3(0.95, 0.96, 0.88) * (1.0 - smoothstep(1.0 - 1.5 / max(moon.z, 1.0), 1.0, d)) * moon.w;
                col += vec3(0.16, 0.2, 0.3) * exp(-d * d * 0.09) * moon.w;
            }
        #endif
        #if CLOUD
            {
                // A cloud deck seen from below: lumps drift over the flat grey, thickest toward the horizon.
                vec2 p = dir.xz / max(dir.y, 0.06) * 0.9;
                float n = noise(p) * 0.65 + noise(p * 2.7 + 11.0) * 0.35;
                vec3 deck = cloud * (0.78 + 0.42 * n);
                col = mix(col, mix(deck, cloud, 1.0 - above), overcast);
            }
        #endif
        #if HILLS
            {
                // Two lines of hills round the horizon, the nearer one darker, both paled by the haze toward the
                // colour of the sky just above them. Heights are the sine of the angle above the horizon.
                float az = atan(dir.z, dir.x);
                float far = 0.018 + 0.016 * sin(az * 3.0 + 0.7) + 0.008 * sin(az * 7.0 + 2.1) + 0.004 * sin(az * 17.0);
                float near = 0.010 + 0.020 * max(sin(az * 2.0 - 0.4), 0.0) * (0.6 + 0.4 * sin(az * 11.0 + 1.3)) + 0.003 * sin(az * 29.0);
                vec3 haze = mix(horizon, col, 0.3);
                if (dir.y < far) col = mix(hills, haze, 0.72);
                if (dir.y < near) col = mix(hills, haze, 0.5);
            }
        #endif
            finalColor = vec4(col + flash, 1.0);
        }
        """;

    /// <summary>
    /// Rain streaks: each drop's four corners carry its place in a unit box and which corner it is; the box is
    /// stretched round the viewer, moved by the fall and the wind, and wrapped, so the field never runs out. Each
    /// streak turns its face to the viewer along its line of fall.
    /// </summary>
    public const string RainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 boxSize;
        uniform vec3 offset;
        uniform vec3 fallDir;
        uniform vec2 streak;
        out float along;
        out float fade;
        void main()
        {
            vec3 origin = viewPos - boxSize * 0.5;
            vec3 p = origin + mod(vertexPosition * boxSize + offset - origin, boxSize);
            vec3 toView = viewPos - p;
            float dist = length(toView);
            vec3 side = normalize(cross(fallDir, toView / max(dist, 0.001)));
            along = vertexTexCoord.y;
            // Gone far off, and gone right at the eye, where one drop would fill the screen.
            fade = clamp(1.0 - dist / (boxSize.x * 0.5), 0.0, 1.0) * smoothstep(0.8, 3.0, dist);
            // A drop that cannot be seen keeps its four corners together: the rasterizer drops a streak of no area
            // before it costs a pixel, where an unseen one would still be blended, to no effect, over its whole size.
            float shown = fade > 0.0 ? 1.0 : 0.0;
            vec3 world = p + (fallDir * streak.x * vertexTexCoord.y + side * streak.y * vertexTexCoord.x) * shown;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string RainFragment = """
        #version 330
        in float along;
        in float fade;
        uniform vec4 rainColor;
        out vec4 finalColor;
        void main()
        {
            // Brightest in the middle of the streak, gone at its ends.
            float a = rainColor.a * fade * (1.0 - abs(along * 2.0 - 1.0));
            finalColor = vec4(rainColor.rgb, a);
        }
        """;
}
