using System.Numerics;
using Raylib_cs;
using GpuMesh = Raylib_cs.Mesh;

namespace SkyDash.Desktop.Rendering;

/// <summary>The loaded mesh and sea shaders, their materials and uniform locations.</summary>
internal sealed unsafe class WorldShaders : IDisposable
{
    private readonly int _meshUnlit;
    private readonly int _meshMinLight;
    private readonly int _meshDiffuse;
    private readonly int _meshModel;
    private readonly int _meshNormal;
    private readonly int _meshMvp;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Matrix4x4 _transform;
    private long _lastColor;
    private float _lastUnlit;
    private float _lastMinLight;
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
        _meshDiffuse = MeshShader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        _meshModel = MeshShader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _meshNormal = MeshShader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _meshMvp = MeshShader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _seaTime = Raylib.GetShaderLocation(SeaShader, "time");
        _seaShallow = Raylib.GetShaderLocation(SeaShader, "shallowColor");
        _seaDeep = Raylib.GetShaderLocation(SeaShader, "deepColor");
        _meshLights = new Lights(MeshShader);
        _seaLights = new Lights(SeaShader);

        SeaMaterial = Raylib.LoadMaterialDefault();
        SeaMaterial.Shader = SeaShader;
    }

    public Shader MeshShader { get; }
    public Shader SeaShader { get; }
    public Material SeaMaterial;

    /// <summary>Per-frame uniforms: light, fog and camera.</summary>
    public void BeginFrame(Vector3 eye, float time)
    {
        SetLights(MeshShader, _meshLights, eye);
        SetLights(SeaShader, _seaLights, eye);
        Raylib.SetShaderValue(SeaShader, _seaTime, time, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Binds the mesh shader for a run of <see cref="DrawMesh"/> calls. Raylib's own DrawMesh binds and
    /// unbinds the shader, a texture and the vertex array around every mesh and sets every uniform
    /// each time; on the software renderer each of those rebinds costs state checks on the main
    /// thread, and a character is several dozen meshes.
    /// </summary>
    public void BeginMeshes()
    {
        Rlgl.EnableShader(MeshShader.Id);
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _transform = Rlgl.GetMatrixTransform();
        _lastColor = -1;
        _lastUnlit = float.NaN;
        _lastMinLight = float.NaN;
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> with the mesh shader at <paramref name="transform"/> (GL order),
    /// with the same matrices and uniform values raylib's DrawMesh would give it, so it draws the same pixels.
    /// </summary>
    public void DrawMesh(GpuMesh mesh, Matrix4x4 transform, Platform.Rendering.Color4 tint, bool unlit, float minLight)
    {
        Color color = tint.ToColor();
        long packed = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        if (_lastColor != packed)
        {
            _lastColor = packed;
            Vector4 values = new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(_meshDiffuse, &values, (int)ShaderUniformDataType.Vec4, 1);
        }
        float unlitValue = unlit ? 1f : 0f;
        if (_lastUnlit != unlitValue)
        {
            _lastUnlit = unlitValue;
            Rlgl.SetUniform(_meshUnlit, &unlitValue, (int)ShaderUniformDataType.Float, 1);
        }
        if (_lastMinLight != minLight)
        {
            _lastMinLight = minLight;
            Rlgl.SetUniform(_meshMinLight, &minLight, (int)ShaderUniformDataType.Float, 1);
        }
        Matrix4x4 model = Raymath.MatrixMultiply(transform, _transform);
        Rlgl.SetUniformMatrix(_meshModel, model);
        Rlgl.SetUniformMatrix(_meshNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.SetUniformMatrix(_meshMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Unbinds what <see cref="BeginMeshes"/> and <see cref="DrawMesh"/> bound, as raylib's drawing expects.</summary>
    public static void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    public void SetSeaColors(Platform.Rendering.Color4 shallow, Platform.Rendering.Color4 deep)
    {
        Raylib.SetShaderValue(SeaShader, _seaShallow, new Vector3(shallow.R, shallow.G, shallow.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(SeaShader, _seaDeep, new Vector3(deep.R, deep.G, deep.B), ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        // The material only borrows the shader; unloading the shaders releases the GPU programs.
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
