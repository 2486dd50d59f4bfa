/*
 * Formats a log line straight into the caller's span by copying literal text and passing each
 * placeholder's value to Append. Log's typed overloads call Format with a per-thread buffer: on
 * TooSmall they double it and start over, on Unsupported they fall back to string.Format. Only the
 * specifier strings outlive a call, in a dictionary that is its own lock.
 */
using System.Globalization;

namespace SkyDash.Platform.Logging;

/// <summary>Fills "{0}", "{1}", "{2}" and "{0:F2}"-style placeholders into a span without boxing the values.</summary>
internal static class Placeholders
{
    public enum Result
    {
        Done,
        TooSmall,
        Unsupported,
    }

    public static Result Format<T0, T1, T2>(Span<char> destination, string format, int count, T0 arg0, T1 arg1, T2 arg2, out int written)
    {
        written = 0;
        int pos = 0;
        ReadOnlySpan<char> f = format;
        while (pos < f.Length)
        {
            int open = f[pos..].IndexOfAny('{', '}');
            ReadOnlySpan<char> literal = open < 0 ? f[pos..] : f.Slice(pos, open);
            if (!literal.TryCopyTo(destination[written..])) return Result.TooSmall;
            written += literal.Length;
            if (open < 0) break;
            pos += open;
            // A '}' outside a placeholder is an escape or an error, which string.Format must
            // settle.
            if (f[pos] == '}') return Result.Unsupported;
            int close = f[pos..].IndexOf('}');
            if (close < 0) return Result.Unsupported;
            // For "{0:F2}" close is 5, so the hole is "0:F2" and pos moves on by 6.
            ReadOnlySpan<char> hole = f.Slice(pos + 1, close - 1);
            pos += close + 1;
            int colon = hole.IndexOf(':');
            ReadOnlySpan<char> layout = colon < 0 ? default : hole[(colon + 1)..];
            ReadOnlySpan<char> index = colon < 0 ? hole : hole[..colon];
            // The index must be one digit below count. "{0,5}" fails on length, and so does
            // "{{0}}", whose hole is "{0".
            if (index.Length != 1 || index[0] < '0' || index[0] - '0' >= count || layout.IndexOfAny('{', '}') >= 0) return Result.Unsupported;
            int n;
            bool ok = (index[0] - '0') switch
            {
                0 => Append(destination[written..], arg0, layout, out n),
                1 => Append(destination[written..], arg1, layout, out n),
                _ => Append(destination[written..], arg2, layout, out n),
            };
            if (!ok) return Result.TooSmall;
            written += n;
        }
        return Result.Done;
    }

    // Format specifiers ("F2") as strings, made once each.
    private static readonly Dictionary<string, string> s_specs = new(StringComparer.Ordinal);

    private static bool Append<T>(Span<char> destination, T value, ReadOnlySpan<char> layout, out int written)
    {
        // The runtime's handler formats a T without boxing it, the way string.Format would with the invariant culture.
        var handler = new MemoryExtensions.TryWriteInterpolatedStringHandler(0, 1, destination, CultureInfo.InvariantCulture, out _);
        handler.AppendFormatted(value, layout.IsEmpty ? null : LayoutString(layout));
        return MemoryExtensions.TryWrite(destination, CultureInfo.InvariantCulture, ref handler, out written);
    }

    private static string LayoutString(ReadOnlySpan<char> layout)
    {
        // Threads may log at once, and Dictionary does not allow reads during a write.
        lock (s_specs)
        {
            // Looks up by span, so a known specifier costs no new string.
            var lookup = s_specs.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(layout, out string? known)) return known;
            string made = layout.ToString();
            s_specs.Add(made, made);
            return made;
        }
    }
}
