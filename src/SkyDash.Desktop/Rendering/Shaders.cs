namespace SkyDash.Desktop.Rendering;

/// <summary>GLSL 330 sources of the world shaders.</summary>
internal static class Shaders
{
    // What changes slowly across a face is worked out per vertex and only blended per pixel: the
    // software renderer pays for every instruction per pixel. The sharp parts (the toon bands' edges,
    // the rim's fall-off) stay per pixel on the interpolated values, so they stay crisp.
    private const string PerVertex = """
        uniform vec3 sunDirection;
        uniform vec3 viewPos;
        uniform vec2 fogRange;

        // How far into the fog toward the horizon colour.
        float fogAmount(vec3 worldPos)
        {
            float f = clamp((distance(worldPos, viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            return f * f * (3.0 - 2.0 * f);
        }

        // How squarely the sun falls on a unit normal.
        float sunFacing(vec3 n)
        {
            return max(dot(n, -sunDirection), 0.0);
        }
        """;

    // Shared lighting: a soft three-band toon ramp of one sun plus ambient, then fog toward the horizon colour.
    private const string Lighting = """
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;

        // minBand lifts the darker bands: a mesh that must keep its colour on the shaded side.
        vec3 toon(vec3 albedo, float sun, float minBand)
        {
            float band = 0.55 * smoothstep(0.04, 0.10, sun) + 0.45 * smoothstep(0.50, 0.56, sun);
            return albedo * (ambientColor + sunColor * max(band, minBand));
        }

        vec3 fogged(vec3 color, float fog)
        {
            return mix(color, fogColor, fog);
        }
        """;

    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 fragColor;
        out float fragSun;
        out float fragFacing;
        out float fragUpright;
        out float fragFog;
        """ + PerVertex + """

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragSun = sunFacing(n);
            fragFacing = max(dot(n, normalize(viewPos - world)), 0.0);
            fragUpright = 1.0 - smoothstep(0.5, 0.85, abs(n.y));
            fragFog = fogAmount(world);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string MeshFragment = """
        #version 330
        in vec4 fragColor;
        in float fragSun;
        in float fragFacing;
        in float fragUpright;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform float minLight;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec4 albedo = fragColor * colDiffuse;
            vec3 lit = mix(toon(albedo.rgb, fragSun, minLight), albedo.rgb, unlit);
            // A warm light on the silhouette, so a side turned away from the sun still reads by its
            // outline. Only on faces that stand up: a road top seen at a grazing angle is no outline.
            float rim = smoothstep(0.4, 0.05, fragFacing) * fragUpright;
            lit += mix(albedo.rgb, vec3(1.0, 0.96, 0.86), 0.6) * (rim * 0.4);
            finalColor = vec4(fogged(lit, fragFog), albedo.a);
        }
        """;

    public const string SeaVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        out vec2 fragPlane;
        out float fragSun;
        out float fragFog;
        out float fragAway;
        """ + PerVertex + """

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            float a = world.x * 0.11 + time * 0.9;
            float b = world.z * 0.07 - time * 0.6;
            float c = (world.x + world.z) * 0.05 + time * 0.4;
            float h = 0.16 * sin(a) + 0.12 * sin(b) + 0.08 * sin(c);
            float dx = 0.16 * 0.11 * cos(a) + 0.08 * 0.05 * cos(c);
            float dz = 0.12 * 0.07 * cos(b) + 0.08 * 0.05 * cos(c);
            fragPlane = world.xz;
            fragSun = sunFacing(normalize(vec3(-dx, 1.0, -dz)));
            fragFog = fogAmount(world + vec3(0.0, h, 0.0));
            fragAway = smoothstep(5.0, 90.0, distance(world.xz, viewPos.xz));
            gl_Position = mvp * vec4(vertexPosition + vec3(0.0, h, 0.0), 1.0);
        }
        """;

    public const string SeaFragment = """
        #version 330
        in vec2 fragPlane;
        in float fragSun;
        in float fragFog;
        in float fragAway;
        uniform vec3 shallowColor;
        uniform vec3 deepColor;
        uniform float time;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec3 albedo = mix(deepColor, shallowColor, fragAway);
            // A slow scrolling shimmer so the surface reads as moving even where the grid is coarse.
            float s = sin(fragPlane.x * 0.35 + time * 1.3) * sin(fragPlane.y * 0.27 - time * 1.1);
            albedo *= 1.0 + 0.06 * smoothstep(0.55, 0.95, s);
            finalColor = vec4(fogged(toon(albedo, fragSun, 0.0), fragFog), 1.0);
        }
        """;
}
