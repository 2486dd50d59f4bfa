namespace SkyDash.Platform.Rendering;

/// <summary>A component whose object casts a blob shadow onto whatever lies below it.</summary>
public interface IShadowCaster
{
    /// <summary>Radius of the shadow in world units when the object stands on the surface.</summary>
    float ShadowRadius { get; }
}
