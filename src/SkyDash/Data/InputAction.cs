namespace SkyDash;

/// <summary>What a key or a pad button can be bound to, stored as "Setting.Key.{name}" and "Setting.Pad.{name}".</summary>
public enum InputAction
{
    SteerLeft,
    SteerRight,
    Press,
    Pause,
    Fullscreen,
    Screenshot,
    ReplaySave,
}
