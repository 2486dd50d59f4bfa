namespace SkyDash.Desktop.Rendering;

/// <summary>What the last frame drew: mesh draws and immediate-mode batch flushes, each one GL draw or more.</summary>
internal sealed class RenderStats
{
    public int DrawCalls;
    public int MeshesDrawn;

    /// <summary>Triangles submitted in meshes (world and sea), not counting particles, shadows and text.</summary>
    public int Triangles;

    /// <summary>Meshes skipped because their world box lies outside the view.</summary>
    public int MeshesCulled;

    public void Reset()
    {
        DrawCalls = 0;
        MeshesDrawn = 0;
        Triangles = 0;
        MeshesCulled = 0;
    }
}
