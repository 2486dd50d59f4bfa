namespace SkyDash;

/// <summary>Base of the game's procedures; hooks as in the platform's procedure base.</summary>
public abstract class ProcedureBase : SkyDash.Platform.Procedures.ProcedureBase
{
    public abstract bool UseNativeDialog { get; }
}
