namespace SkyDash.Desktop.Replays;

/// <summary>A --replay file that cannot be played here; the message names the file and what is wrong.</summary>
internal sealed class ReplayRefusedException(string message) : Exception(message);
