/*
 * Carries a newly opened form to listeners, in an instance that Create takes from the args pool
 * and Clear empties.
 */
using SkyDash.Platform.Events;

namespace SkyDash.Platform.Forms;

/// <summary>A form has opened: OnInit (first time), OnOpen and the group refresh have run.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    public const int EventId = -2201;

    public override int Id => EventId;

    public UIFormLogic? UIForm { get; private set; }
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>
    /// The duration runs from the OpenUIForm call to this event on the real-time clock, so it
    /// includes the wait in the queue.
    /// </summary>
    public static OpenUIFormSuccessEventArgs Create(ArgsPool pool, UIFormLogic uiForm, float duration, object? userData)
    {
        var e = pool.Acquire<OpenUIFormSuccessEventArgs>();
        e.UIForm = uiForm;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Releases the form and the user data, so that a pooled instance does not keep them alive.
    /// </summary>
    public override void Clear()
    {
        UIForm = null;
        Duration = 0f;
        UserData = null;
    }
}
