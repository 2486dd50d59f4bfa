namespace SkyDash.Platform.Core;

/// <summary>A facility stepped on every physics step, after the components' fixed updates (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaTime);
}
