namespace SkyDash;

/// <summary>Form ids: each is the row id of the form in the "UIForm" table.</summary>
public enum UIFormId : byte
{
    Undefined = 0,
    DialogForm = 1,
    HomeForm = 101,
    PlayForm = 102,
    SuccessForm = 103,
    FailForm = 104,
    SettingForm = 105,
    ShopForm = 106,
    SplashForm = 107,
    PauseForm = 108,
    LevelForm = 109,
}
