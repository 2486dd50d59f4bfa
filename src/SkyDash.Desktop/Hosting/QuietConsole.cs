using System.Text;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// Stdout and stderr that fall silent instead of throwing once a write fails: a closed descriptor,
/// a full disk, a terminal that hung up. The run's work and its exit code do not hang on whether
/// anyone still reads the console; the log file keeps every line.
/// </summary>
internal sealed class QuietConsole : TextWriter
{
    private static int s_installed;
    private readonly TextWriter _inner;
    private volatile bool _gone;

    private QuietConsole(TextWriter inner) => _inner = inner;

    public override Encoding Encoding => _inner.Encoding;

    /// <summary>Wraps Console.Out and Console.Error, once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1) return;
        Console.SetOut(new QuietConsole(Console.Out));
        Console.SetError(new QuietConsole(Console.Error));
    }

    public override void Write(char value)
    {
        if (_gone) return;
        try
        {
            _inner.Write(value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _gone = true;
        }
    }

    public override void Write(string? value)
    {
        if (_gone) return;
        try
        {
            _inner.Write(value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _gone = true;
        }
    }

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        if (_gone) return;
        try
        {
            _inner.Write(buffer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _gone = true;
        }
    }

    public override void WriteLine(string? value)
    {
        if (_gone) return;
        try
        {
            _inner.WriteLine(value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _gone = true;
        }
    }

    public override void WriteLine(ReadOnlySpan<char> buffer)
    {
        if (_gone) return;
        try
        {
            _inner.WriteLine(buffer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _gone = true;
        }
    }

    public override void Flush()
    {
        if (_gone) return;
        try
        {
            _inner.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _gone = true;
        }
    }
}
