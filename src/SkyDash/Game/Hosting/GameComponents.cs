using SkyDash.Platform.Content;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;

namespace SkyDash;

/// <summary>Every component type, platform and game, that scene and template files may name.</summary>
public static class GameComponents
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        PlatformComponents.RegisterAll(registry);
        RegisterIfMissing(registry, "SeaSurface", SeaSurface.Register);
        RegisterIfMissing(registry, "BoxCollider", BoxCollider.Register);
        RegisterIfMissing(registry, "SphereCollider", SphereCollider.Register);
        RegisterIfMissing(registry, "CapsuleCollider", CapsuleCollider.Register);
        RegisterIfMissing(registry, "CharacterController", CharacterController.Register);
        RegisterIfMissing(registry, "CharacterMovement", CharacterMovement.Register);
        RegisterIfMissing(registry, "CameraController", CameraController.Register);
        RegisterIfMissing(registry, "EffectSound", EffectSound.Register);
        RegisterIfMissing(registry, "CommonButton", CommonButton.Register);
        RegisterIfMissing(registry, "VideoButton", VideoButton.Register);
        RegisterIfMissing(registry, "HomeForm", HomeForm.Register);
        RegisterIfMissing(registry, "PlayForm", PlayForm.Register);
        RegisterIfMissing(registry, "SuccessForm", SuccessForm.Register);
        RegisterIfMissing(registry, "FailForm", FailForm.Register);
    }

    // The platform list grows as helpers land; a type already there is not registered twice.
    private static void RegisterIfMissing(ComponentRegistry registry, string typeName, Action<ComponentRegistry> register)
    {
        if (!registry.IsRegistered(typeName)) register(registry);
    }
}
