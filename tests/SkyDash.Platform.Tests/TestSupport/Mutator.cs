using CsCheck;

namespace SkyDash.Platform.Tests.TestSupport;

/// <summary>
/// Random damage to a valid file: flipped, inserted, deleted, duplicated and truncated bytes, with a
/// bias toward the separators the parsers look for. Drawn from CsCheck generators on a fixed seed,
/// so a failing case replays by its index.
/// </summary>
public static class Mutator
{
    private static readonly byte[] Specials = "\t\r\n\",.-#<>/=&;:_ 0189eE"u8.ToArray();

    private static readonly Gen<(int Op, int Position, int Length, byte Value)> Step =
        Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.Int[1, 6], Gen.OneOf(Gen.Byte, Gen.Int[0, Specials.Length - 1].Select(i => Specials[i])));

    private static readonly Gen<(int Op, int Position, int Length, byte Value)[]> Steps = Step.Array[1, 6];

    /// <summary>Runs <paramref name="check"/> on <paramref name="count"/> mutations of <paramref name="valid"/>.</summary>
    public static void Run(byte[] valid, ulong seed, Action<byte[]> check, int count = 10_000)
    {
        var pcg = new PCG(1, seed);
        for (int i = 0; i < count; i++)
        {
            byte[] mutated = Apply(valid, Steps.Generate(pcg, null, out _));
            try
            {
                check(mutated);
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"Mutation {i} of seed {seed} ({Convert.ToBase64String(mutated)}) threw: {ex}");
            }
        }
    }

    private static byte[] Apply(byte[] valid, (int Op, int Position, int Length, byte Value)[] steps)
    {
        var data = new List<byte>(valid);
        foreach ((int op, int position, int length, byte value) in steps)
        {
            int at = data.Count == 0 ? 0 : position % (data.Count + 1);
            int len = Math.Min(length, data.Count - Math.Min(at, data.Count));
            switch (op)
            {
                case 0 when at < data.Count: data[at] = value; break;
                case 1: data.Insert(at, value); break;
                case 2: data.RemoveRange(Math.Min(at, data.Count), len); break;
                case 3: data.InsertRange(at, data.GetRange(Math.Min(at, data.Count), len)); break;
                case 4: data.RemoveRange(at, data.Count - at); break;
                case 5 when at < data.Count: data[at] ^= (byte)(1 << (value & 7)); break;
                default: data.Insert(at, value); break;
            }
        }
        return data.ToArray();
    }
}
