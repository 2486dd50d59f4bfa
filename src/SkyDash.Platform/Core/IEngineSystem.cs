namespace SkyDash.Platform.Core;

/// <summary>A facility stepped on every physics step, after the components' fixed updates (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaTime);
}

/// <summary>A facility updated once per frame after the components' updates (tweens).</summary>
public interface IFrameSystem
{
    void FrameUpdate(float deltaTime, float realDeltaTime);
}
