/*
 * Tells listeners that an open failed, and why. FormHost fills a pooled instance through Create
 * and fires it at once; Clear empties it for its next use, so the two must cover the same
 * properties.
 */
using SkyDash.Platform.Events;

namespace SkyDash.Platform.Forms;

/// <summary>A form could not be opened; its serial id never becomes a form.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    public const int EventId = -2202;

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = "";
    public string UIGroupName { get; private set; } = "";
    public bool PauseCoveredUIForm { get; private set; }
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    /// <summary>
    /// Every property is set, as the instance may have served an earlier failure. userData is the
    /// object given to OpenUIForm, handed back so the caller can match the failure to its request.
    /// </summary>
    public static OpenUIFormFailureEventArgs Create(ArgsPool pool, int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, string errorMessage, object? userData)
    {
        var e = pool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping UserData matters most: a pooled instance would otherwise keep the caller's object
    /// alive.
    /// </summary>
    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = "";
        UIGroupName = "";
        PauseCoveredUIForm = false;
        ErrorMessage = "";
        UserData = null;
    }
}
