namespace SkyDash;

/// <summary>Ids of the rows in the "Sound", "UISound" and "Music" tables that the game plays by name.</summary>
public static class SoundIds
{
    public const int WingsGet = 1;
    public const int TakeOff = 2;
    public const int Land = 3;
    public const int Splash = 4;
    public const int Fanfare = 5;
    public const int FinishJingle = 6;
    public const int FailSting = 7;

    public const int UIClick = 1;
    public const int UIBeep = 2;
    public const int UIGo = 3;

    public const int MusicHome = 1;
    public const int MusicRace = 2;
}
