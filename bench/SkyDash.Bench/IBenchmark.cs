namespace SkyDash.Bench;

/// <summary>One benchmark, run by name from the command line. Add a class; Program finds it.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }

    /// <summary>Runs and prints its figures; returns 0 when its targets are met, 1 otherwise.</summary>
    int Run(string[] args);
}
