using SkyDash.Platform.Localization;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Core;

/// <summary>
/// The framework's base settings on the start-up object: whether content is read as loose editor
/// files, the language forced while authoring, and the game speed (the clock's time scale).
/// Registers itself as a service when it wakes.
/// </summary>
public sealed class BaseComponent : Component
{
    private float _gameSpeed = 1f;

    /// <summary>True when the resource loader reads loose files (editor resources).</summary>
    public bool EditorResourceMode { get; set; }

    /// <summary>The language used on editor resources; <see cref="Language.Unspecified"/> when none is set.</summary>
    public Language EditorLanguage { get; set; } = Language.Unspecified;

    /// <summary>Game time per real second; applied to the engine clock.</summary>
    public float GameSpeed
    {
        get => _gameSpeed;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Game speed must be a positive number, not {value}.");
            _gameSpeed = value;
            if (IsAttached) Engine.Clock.TimeScale = value;
        }
    }

    protected internal override void Awake()
    {
        Engine.Services.Add(this);
        Engine.Clock.TimeScale = _gameSpeed;
    }
}
