using System.Numerics;
using Raylib_cs;

namespace SkyDash.Desktop.Rendering;

/// <summary>The loaded mesh and sea shaders, their materials and uniform locations.</summary>
internal sealed unsafe class WorldShaders : IDisposable
{
    private readonly int _meshUnlit;
    private readonly int _meshMinLight;
    private readonly int _seaTime;
    private readonly int _seaShallow;
    private readonly int _seaDeep;
    private readonly Lights _meshLights;
    private readonly Lights _seaLights;

    private readonly struct Lights
    {
        public readonly int Sun, SunColor, Ambient, ViewPos, FogColor, FogRange;

        public Lights(Shader s)
        {
            Sun = Raylib.GetShaderLocation(s, "sunDirection");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            Ambient = Raylib.GetShaderLocation(s, "ambientColor");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
        }
    }

    public WorldShaders()
    {
        MeshShader = Load(Shaders.MeshVertex, Shaders.MeshFragment, "mesh");
        SeaShader = Load(Shaders.SeaVertex, Shaders.SeaFragment, "sea");
        _meshUnlit = Raylib.GetShaderLocation(MeshShader, "unlit");
        _meshMinLight = Raylib.GetShaderLocation(MeshShader, "minLight");
        _seaTime = Raylib.GetShaderLocation(SeaShader, "time");
        _seaShallow = Raylib.GetShaderLocation(SeaShader, "shallowColor");
        _seaDeep = Raylib.GetShaderLocation(SeaShader, "deepColor");
        _meshLights = new Lights(MeshShader);
        _seaLights = new Lights(SeaShader);

        MeshMaterial = Raylib.LoadMaterialDefault();
        MeshMaterial.Shader = MeshShader;
        SeaMaterial = Raylib.LoadMaterialDefault();
        SeaMaterial.Shader = SeaShader;
    }

    public Shader MeshShader { get; }
    public Shader SeaShader { get; }
    public Material MeshMaterial;
    public Material SeaMaterial;

    /// <summary>Per-frame uniforms: light, fog and camera.</summary>
    public void BeginFrame(Vector3 eye, float time)
    {
        SetLights(MeshShader, _meshLights, eye);
        SetLights(SeaShader, _seaLights, eye);
        Raylib.SetShaderValue(SeaShader, _seaTime, time, ShaderUniformDataType.Float);
    }

    public void SetTint(Platform.Rendering.Color4 tint, bool unlit, float minLight)
    {
        MeshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = tint.ToColor();
        Raylib.SetShaderValue(MeshShader, _meshUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(MeshShader, _meshMinLight, minLight, ShaderUniformDataType.Float);
    }

    public void SetSeaColors(Platform.Rendering.Color4 shallow, Platform.Rendering.Color4 deep)
    {
        Raylib.SetShaderValue(SeaShader, _seaShallow, new Vector3(shallow.R, shallow.G, shallow.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(SeaShader, _seaDeep, new Vector3(deep.R, deep.G, deep.B), ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        // The materials only borrow the shaders; unloading the shaders releases the GPU programs.
        Raylib.UnloadShader(MeshShader);
        Raylib.UnloadShader(SeaShader);
    }

    private static void SetLights(Shader s, Lights l, Vector3 eye)
    {
        Raylib.SetShaderValue(s, l.Sun, WorldLook.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.SunColor, WorldLook.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Ambient, WorldLook.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.ViewPos, eye, ShaderUniformDataType.Vec3);
        var fog = WorldLook.Horizon;
        Raylib.SetShaderValue(s, l.FogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.FogRange, new Vector2(WorldLook.FogStart, WorldLook.FogEnd), ShaderUniformDataType.Vec2);
    }

    private static Shader Load(string vertex, string fragment, string what)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {what} shader did not compile (see the raylib lines in the log).");
        return shader;
    }
}
