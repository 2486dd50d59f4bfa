using System.Globalization;

namespace SkyDash.Bench;

/// <summary>
/// One performance target and how a run measured against it, printed as one line ending in MET or
/// MISSED. Timing figures vary with the load on the machine; counts (bytes, calls) and ratios taken
/// side by side in one run do not, so those are what CI holds a build to.
/// </summary>
public sealed class Target
{
    private Target(string name, double value, double limit, bool atMost, string unit, bool strict = false)
    {
        Name = name;
        Value = value;
        Limit = limit;
        AtMost = atMost;
        Unit = unit;
        Strict = strict;
    }

    public string Name { get; }
    public double Value { get; }
    public double Limit { get; }
    public bool AtMost { get; }
    public string Unit { get; }
    /// <summary>The value has to stay below the limit, not reach it.</summary>
    public bool Strict { get; }
    public bool Met => Strict ? Value < Limit : AtMost ? Value <= Limit : Value >= Limit;

    public static Target AtMostOf(string name, double value, double limit, string unit) => Print(new Target(name, value, limit, true, unit));

    public static Target UnderOf(string name, double value, double limit, string unit) => Print(new Target(name, value, limit, true, unit, strict: true));

    public static Target AtLeastOf(string name, double value, double limit, string unit) => Print(new Target(name, value, limit, false, unit));

    private static Target Print(Target t)
    {
        string unit = t.Unit.Length == 0 ? "" : " " + t.Unit;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  target {t.Name}: {Figure(t.Value)}{unit} ({(t.Strict ? "under" : t.AtMost ? "at most" : "at least")} {Figure(t.Limit)}{unit}) {(t.Met ? "MET" : "MISSED")}"));
        return t;
    }

    private static string Figure(double v) => Math.Abs(v) >= 100 || v == Math.Floor(v) ? v.ToString("0.#", CultureInfo.InvariantCulture) : v.ToString("0.####", CultureInfo.InvariantCulture);
}
