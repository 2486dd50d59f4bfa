/*
 * Fills a ComponentRegistry with the platform's component types and then the game's, most of which
 * register themselves through a static Register method.
 */
using SkyDash.Platform.Content;

namespace SkyDash;

/// <summary>Every component type, platform and game, that scene and template files may name.</summary>
public static class GameComponents
{
    /// <summary>
    /// Runs before the registry is added to the engine's services. Components attached directly in
    /// code, such as AttemptRecorder, are not listed here.
    /// </summary>
    public static void RegisterAll(ComponentRegistry registry)
    {
        PlatformComponents.RegisterAll(registry);
        CameraController.Register(registry);
        EffectSound.Register(registry);
        CommonButton.Register(registry);
        VideoButton.Register(registry);
        HomeForm.Register(registry);
        PlayForm.Register(registry);
        SuccessForm.Register(registry);
        FailForm.Register(registry);
        PauseForm.Register(registry);
        SettingForm.Register(registry);
        DialogForm.Register(registry);
        LevelForm.Register(registry);
    }
}
