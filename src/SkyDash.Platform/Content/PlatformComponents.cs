/*
 * Fills a ComponentRegistry with the platform's own component types by letting each type's static
 * Register method add itself. ObjectTreeBuilder later asks a registry to create components by type
 * name, so this has to run before the first scene or template that names one of them is built.
 */
using SkyDash.Platform.Animation;
using SkyDash.Platform.Cameras;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Splines;
using SkyDash.Platform.SpringBones;
using SkyDash.Platform.Text;
using SkyDash.Platform.UI;

namespace SkyDash.Platform.Content;

/// <summary>Every platform component type that scene and template files may name.</summary>
public static class PlatformComponents
{
    /// <summary>
    /// Parsing does not consult the registry: a type that was not registered still passes Parse and
    /// matters only when Build calls registry.Create. A new platform component therefore needs its
    /// line here.
    /// </summary>
    public static void RegisterAll(ComponentRegistry registry)
    {
        MeshRenderer.Register(registry);
        CameraFade.Register(registry);
        BoxCollider.Register(registry);
        SphereCollider.Register(registry);
        CapsuleCollider.Register(registry);
        CharacterController.Register(registry);
        CharacterMovement.Register(registry);
        SeaSurface.Register(registry);
        Spinner.Register(registry);
        Animator.Register(registry);
        ParticleSystem.Register(registry);
        TextMesh.Register(registry);
        SpringBoneManager.Register(registry);
        SpringBone.Register(registry);
        SplineRoad.Register(registry);
        SplineFollower.Register(registry);
        RoadStrip.Register(registry);
        VirtualCameraRig.Register(registry);
        RectTransform.Register(registry);
        Canvas.Register(registry);
        CanvasGroup.Register(registry);
        Label.Register(registry);
        Image.Register(registry);
        Button.Register(registry);
        InputField.Register(registry);
    }
}
