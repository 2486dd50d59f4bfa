namespace SkyDash.Platform.StateMachines;

/// <summary>What the host needs of a machine whatever its owner type.</summary>
public abstract class FsmBase
{
    protected FsmBase(string name) => Name = name;

    public string Name { get; }

    public abstract Type OwnerType { get; }

    public abstract int StateCount { get; }

    public abstract bool IsRunning { get; }

    public bool IsDestroyed { get; private protected set; }

    public abstract string? CurrentStateName { get; }

    /// <summary>Game seconds spent in the current state.</summary>
    public float CurrentStateTime { get; private protected set; }

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    internal abstract void Shutdown();
}
