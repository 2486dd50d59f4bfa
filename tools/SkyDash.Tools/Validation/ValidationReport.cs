namespace SkyDash.Tools.Validation;

/// <summary>What the validator found: problems fail the check, notes only inform.</summary>
public sealed class ValidationReport
{
    public List<string> Problems { get; } = new();
    public List<string> Notes { get; } = new();
    public int CheckedFiles { get; set; }

    /// <summary>Every text measured in its box: where it comes from, which text, which box, its width and the room there.</summary>
    public List<(string Where, string What, string Box, float Width, float Room)> Fits { get; } = new();

    public void Problem(string where, string what) => Problems.Add($"{where}: {what}");

    public void Note(string where, string what) => Notes.Add($"{where}: {what}");
}
