using SkyDash.Platform.Device;

namespace SkyDash;

/// <summary>
/// The phone's vibration. The desktop has no native layer, so the handle is the platform's
/// device bridge, which logs and counts each request.
/// </summary>
public static class NativeSdk
{
    private static DeviceBridge? s_NativeSdkObject;

    /// <summary>How many times the handle was made; once per run.</summary>
    public static int HandleCreations { get; private set; }

    public static DeviceBridge NativeSdkObject
    {
        get
        {
            if (s_NativeSdkObject is null)
            {
                DeviceBridge? registered = GameEntry.Engine.Services.Find<DeviceBridge>();
                if (registered is null)
                {
                    registered = new DeviceBridge(GameEntry.Log);
                    GameEntry.Engine.Services.Add(registered);
                }
                s_NativeSdkObject = registered;
                HandleCreations++;
            }
            return s_NativeSdkObject;
        }
    }

    public static void Vibrator(long time) => NativeSdkObject.Vibrate(time);

    /// <summary>Forgets the handle, so a new engine gets its own bridge.</summary>
    internal static void ResetHandle()
    {
        s_NativeSdkObject = null;
        HandleCreations = 0;
    }
}
