/*
 * Holds the GLSL text that WorldShaders compiles into two programs, one for meshes and one for the
 * sea. Each vertex shader passes a world-space position and normal to its fragment shader, which
 * shades with the shared lighting functions and then blends into the fog. The lighting text is
 * spliced in ahead of main with no newline before it, so the piece in front must not end in a line
 * comment or directive. Uniform names must match the strings WorldShaders looks up.
 */
namespace SkyDash.Desktop.Rendering;

/// <summary>GLSL 330 sources of the world shaders.</summary>
internal static class Shaders
{
    // Shared lighting: a soft three-band toon ramp of one sun plus ambient, then fog toward the horizon colour.
    private const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        // minBand lifts the darker bands: a mesh that must keep its colour on the shaded side.
        vec3 toon(vec3 albedo, vec3 normal, float minBand)
        {
            float d = max(dot(normalize(normal), -sunDirection), 0.0);
            float band = 0.55 * smoothstep(0.04, 0.10, d) + 0.45 * smoothstep(0.50, 0.56, d);
            return albedo * (ambientColor + sunColor * max(band, minBand));
        }

        // A warm light on the silhouette, so a side turned away from the sun still reads by its
        // outline. Only on faces that stand up: a road top seen at a grazing angle is no outline.
        vec3 rimmed(vec3 color, vec3 albedo, vec3 normal, vec3 worldPos)
        {
            vec3 n = normalize(normal);
            float facing = max(dot(n, normalize(viewPos - worldPos)), 0.0);
            float rim = smoothstep(0.4, 0.05, facing) * (1.0 - smoothstep(0.5, 0.85, abs(n.y)));
            return color + mix(albedo, vec3(1.0, 0.96, 0.86), 0.6) * rim * 0.4;
        }

        vec3 fogged(vec3 color, vec3 worldPos)
        {
            float f = clamp((distance(worldPos, viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            return mix(color, fogColor, f * f * (3.0 - 2.0 * f));
        }
        """;

    /// <summary>
    /// The position goes out in world space because the rim and fog measure from viewPos. matNormal
    /// is the inverse transpose of the model matrix, which keeps normals perpendicular under uneven
    /// scaling, and the 0.0 in w leaves translation out.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With unlit at 1 the toon shading gives way to plain albedo, but rim and fog still apply.
    /// minLight is a floor, not an addition: at 0.3 a face turned from the sun gets 0.3 of the sun
    /// colour, while one in the middle band keeps 0.55.
    /// </summary>
    public const string MeshFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform float minLight;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec4 albedo = fragColor * colDiffuse;
            vec3 lit = mix(toon(albedo.rgb, fragNormal, minLight), albedo.rgb, unlit);
            lit = rimmed(lit, albedo.rgb, fragNormal, fragPosition);
            finalColor = vec4(fogged(lit, fragPosition), albedo.a);
        }
        """;

    /// <summary>
    /// Three sines of world position and time add up to a height of at most 0.36. dx and dz are the
    /// slopes of that same sum, so a changed amplitude or frequency must be changed there too. The
    /// height is added in both world and local space, which agree only while the model matrix
    /// neither rotates nor scales, as in SeaRenderer.
    /// </summary>
    public const string SeaVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            float a = world.x * 0.11 + time * 0.9;
            float b = world.z * 0.07 - time * 0.6;
            float c = (world.x + world.z) * 0.05 + time * 0.4;
            float h = 0.16 * sin(a) + 0.12 * sin(b) + 0.08 * sin(c);
            float dx = 0.16 * 0.11 * cos(a) + 0.08 * 0.05 * cos(c);
            float dz = 0.12 * 0.07 * cos(b) + 0.08 * 0.05 * cos(c);
            fragPosition = world + vec3(0.0, h, 0.0);
            fragNormal = normalize(vec3(-dx, 1.0, -dz));
            gl_Position = mvp * vec4(vertexPosition + vec3(0.0, h, 0.0), 1.0);
        }
        """;

    /// <summary>
    /// The colour follows horizontal distance from the camera, not water depth: deepColor within 5
    /// units, an even mix at 47.5, shallowColor from 90 on. The shimmer brightens by at most 6
    /// percent, and only where the product of the two sines exceeds 0.55.
    /// </summary>
    public const string SeaFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec3 shallowColor;
        uniform vec3 deepColor;
        uniform float time;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            float away = smoothstep(5.0, 90.0, distance(fragPosition.xz, viewPos.xz));
            vec3 albedo = mix(deepColor, shallowColor, away);
            // A slow scrolling shimmer so the surface reads as moving even where the grid is coarse.
            float s = sin(fragPosition.x * 0.35 + time * 1.3) * sin(fragPosition.z * 0.27 - time * 1.1);
            albedo *= 1.0 + 0.06 * smoothstep(0.55, 0.95, s);
            finalColor = vec4(fogged(toon(albedo, fragNormal, 0.0), fragPosition), 1.0);
        }
        """;
}
