namespace SkyDash.Platform.Core;

/// <summary>A facility updated once per frame after the components' updates (tweens).</summary>
public interface IFrameSystem
{
    void FrameUpdate(float deltaTime, float realDeltaTime);
}
