/*
 * Checks that log lines with typed arguments read the same as those from the array-based
 * formatter, reach span-aware sinks without allocating, and are written correctly to a file. The
 * expected text comes from Log.Format, so the two formatting paths are compared with each other
 * and not with hand-written strings. A private span sink stands in for a real one where allocation
 * is measured, because a sink that keeps strings would itself allocate.
 */
using SkyDash.Platform.Logging;
using SkyDash.Platform.Tests.TestSupport;

namespace SkyDash.Platform.Tests.Logging;

public sealed class LogTests
{
    /// <summary>Keeps the lines it is handed as spans, without making strings of them.</summary>
    private sealed class SpanSink : ILogSink
    {
        /// <summary>
        /// One reused buffer, so the sink adds no allocations. A line over 256 characters would
        /// make CopyTo throw.
        /// </summary>
        public readonly char[] Last = new char[256];
        public int Length;
        public int Lines;

        /// <summary>
        /// Throws so that a fallback to building a string fails the test visibly.
        /// </summary>
        public void Write(LogLevel level, string message) => throw new InvalidOperationException("the string path was taken");

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            message.CopyTo(Last);
            Length = message.Length;
            Lines++;
        }
    }

    /// <summary>
    /// Besides ordinary values, the rows cover format specifiers (255 as X4 gives 00FF), null,
    /// repeated and escaped placeholders, alignment, an index with no argument, an unclosed brace
    /// and a line of over 400 characters.
    /// </summary>
    public static TheoryData<string, object?, object?> Lines => new()
    {
        { "{0}名次{1}", "[Entity -1]", 3 },
        { "place {1} for {0}", "Rookie", -12 },
        { "{0:F2} s, {1}", 1.23456f, true },
        { "{0:0.0}|{1:X4}", 2.25, 255 },
        { "missing {0}{1}", null, "" },
        { "twice {0} {0} {1}", 7L, 'c' },
        { "escaped {{0}} {0}", 1, 2 },
        { "aligned {0,5}|{1,-3}|", 42, 7 },
        { "beyond {2}", 1, 2 },
        { "broken {0", 1, 2 },
        { "a {0} in a long line " + new string('x', 400), 5, 6 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Typed_lines_read_exactly_as_the_formatted_ones(string format, object? a, object? b)
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        log.Info(format, new[] { a, b });
        log.Warning(format, a, b);
        // Passes one argument even where the format has {1}, so lines with a missing argument must
        // match the array formatter too.
        log.Error(format, a);

        string expectedPair = Log.Format(format, new[] { a, b });
        string expectedOne = Log.Format(format, new[] { a });
        Assert.Equal([(LogLevel.Info, expectedPair), (LogLevel.Warning, expectedPair), (LogLevel.Error, expectedOne)], capture.Entries);
    }

    [Fact]
    public void A_typed_line_reaches_a_span_sink_without_allocating()
    {
        var log = new Log();
        var sink = new SpanSink();
        log.AddSink(sink);
        string name = "[Entity -16]";
        void Race()
        {
            // The int would be boxed if it travelled as an object, which the zero-byte check would
            // catch.
            for (int place = 1; place <= 50; place++) log.Info("{0}名次{1}", name, place);
            log.Warning("{0} left the road at {1}", name, -3);
        }
        Assert.Equal(0, Allocations.SteadyStateBytes(Race));
        // One Race call logs 50 + 1 = 51 lines, and 204 is 4 × 51. The number therefore depends on
        // how often SteadyStateBytes runs its delegate.
        Assert.Equal(204, sink.Lines);
        Assert.Equal("[Entity -16] left the road at -3", new string(sink.Last, 0, sink.Length));
    }

    [Fact]
    public void The_file_sink_writes_typed_lines_with_time_and_level()
    {
        string path = Path.Combine(Path.GetTempPath(), "skydash-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var log = new Log();
            // The sink must be disposed before the file is read, so that its lines are written out
            // and the file is closed.
            using (var file = new FileLogSink(path))
            {
                log.AddSink(file);
                log.Info("{0}名次{1}", "[Entity -1]", 1);
                log.Error("plain {0}", "x");
            }
            string[] lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Info\] \[Entity -1\]名次1$", lines[0]);
            Assert.EndsWith(" [Error] plain x", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
