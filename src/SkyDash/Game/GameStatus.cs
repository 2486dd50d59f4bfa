namespace SkyDash;

/// <summary>
/// Status of the current attempt. The numbers are not the order of play:
/// <see cref="CameraMoveEndAtStart"/> comes before <see cref="StartCutDown"/>.
/// </summary>
public enum GameStatus
{
    None = 0,
    Preload = 1,
    Home = 2,
    StartCutDown = 3,
    CameraMoveEndAtStart = 4,
    Playing = 5,
    Fail = 6,
    Success = 7,
}
