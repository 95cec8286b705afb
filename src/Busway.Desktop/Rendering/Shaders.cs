namespace Busway.Desktop.Rendering;

/// <summary>The two shaders the 3D pass uses: flat colours lit by a sun, ambient and a few lamps, with fog; and the sky.</summary>
internal static class Shaders
{
    public const int MaxLamps = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 vertexLight;
        out float vertexFog;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Sun, ambient and fog vary slowly over a face: worked out per vertex, they spare the rasterizer most of its work.
            vertexLight = ambient + sunColor * max(dot(fragNormal, -sunDir), 0.0);
            vertexFog = fogRange.y > fogRange.x
                ? clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0)
                : 0.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The common case, no lamps lit: a software rasterizer pays for every instruction of the pixel stage, and the
    /// lamp loop alone more than doubles it even when it runs zero times.
    /// </summary>
    public const string PlainFragment = """
        #version 330
        in vec3 vertexLight;
        in float vertexFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float emissive;
        out vec4 finalColor;
        void main()
        {
            vec3 c = colDiffuse.rgb * mix(vertexLight, vec3(1.0), emissive);
            finalColor = vec4(mix(c, fogColor, vertexFog), colDiffuse.a);
        }
        """;

    /// <summary>
    /// The pixel stage with a fixed number of lamps: a loop whose bound is known when the shader is compiled can be
    /// unrolled, where one bounded by a uniform costs the rasterizer dearly.
    /// </summary>
    public static string LampFragment(int lamps) => $$"""
        #version 330
        #define LAMPS {{lamps}}
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 vertexLight;
        in float vertexFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float emissive;
        uniform vec4 lampPos[4];
        uniform vec4 lampColor[4];
        uniform vec4 lampDir[4];
        out vec4 finalColor;
        void main()
        {
            vec3 light = vertexLight;
            vec3 n = normalize(fragNormal);
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = lampPos[i].xyz - fragPosition;
                float dist = length(d);
                vec3 l = d / max(dist, 0.0001);
                float att = clamp(1.0 - dist / lampPos[i].w, 0.0, 1.0);
                att *= att;
                if (lampColor[i].w > 1.5)
                    att *= smoothstep(lampDir[i].w, mix(lampDir[i].w, 1.0, 0.25), dot(-l, lampDir[i].xyz));
                light += lampColor[i].rgb * att * max(dot(n, l), 0.0);
            }
            vec3 c = colDiffuse.rgb * mix(light, vec3(1.0), emissive);
            finalColor = vec4(mix(c, fogColor, vertexFog), colDiffuse.a);
        }
        """;

    /// <summary>Runs over a full-target rectangle: the colour comes from the view ray's elevation.</summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 targetSize;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 horizon;
        uniform vec3 zenith;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / targetSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float t = pow(clamp(dir.y, 0.0, 1.0), 0.6);
            finalColor = vec4(mix(horizon, zenith, t), 1.0);
        }
        """;
}
