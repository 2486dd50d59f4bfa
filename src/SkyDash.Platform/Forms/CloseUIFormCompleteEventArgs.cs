using SkyDash.Platform.Events;

namespace SkyDash.Platform.Forms;

/// <summary>A form has closed and its object is kept for reuse by the next open of the same asset.</summary>
public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
{
    public const int EventId = -2203;

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = "";
    public UIGroup? UIGroup { get; private set; }
    public object? UserData { get; private set; }

    public static CloseUIFormCompleteEventArgs Create(ArgsPool pool, int serialId, string uiFormAssetName, UIGroup uiGroup, object? userData)
    {
        var e = pool.Acquire<CloseUIFormCompleteEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroup = uiGroup;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = "";
        UIGroup = null;
        UserData = null;
    }
}
