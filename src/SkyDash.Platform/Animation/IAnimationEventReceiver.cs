namespace SkyDash.Platform.Animation;

/// <summary>
/// Receives the operations that animation states call when their clip ends (for example
/// "PosePlayFinished" with the next pose number). Every enabled component of the animator's
/// object that implements it is called, in component order.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string operation, int argument);
}
