using SkyDash.Platform.Events;

namespace SkyDash.Platform.Resources;

/// <summary>Payload shared by the load-success and load-failure events of tables, configs and dictionaries.</summary>
public abstract class LoadAssetEventArgs : GameEventArgs
{
    /// <summary>The asset path that was requested.</summary>
    public string AssetPath { get; set; } = "";

    /// <summary>What the requester passed along with the request.</summary>
    public object? UserData { get; set; }

    /// <summary>Why the load failed; empty on success.</summary>
    public string ErrorMessage { get; set; } = "";

    public override void Clear()
    {
        AssetPath = "";
        UserData = null;
        ErrorMessage = "";
    }

    internal static T Create<T>(ArgsPool pool, string assetPath, object? userData, string errorMessage) where T : LoadAssetEventArgs, new()
    {
        T e = pool.Acquire<T>();
        e.AssetPath = assetPath;
        e.UserData = userData;
        e.ErrorMessage = errorMessage;
        return e;
    }
}
