using System.Runtime.InteropServices;
using System.Text;

namespace SkyDash.Platform.Settings;

/// <summary>What a path leads to once its links are followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    /// <summary>A FIFO, a device node or a socket: opening one can block, and reading one may never end.</summary>
    Special,
}

/// <summary>A read or write refused because of what the file is (its kind or size), not because the disk failed.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string message) : base(message)
    {
    }
}

/// <summary>
/// Reads that never trust a file's kind or size: a FIFO would block the open for ever and
/// /dev/zero would fill the memory, so only regular files are read, and only up to a limit that
/// fits their format. The kind is asked of the system before anything opens the file.
/// </summary>
public static partial class SafeFile
{
    private const int ModeMask = 0xF000;
    private const int ModeFifo = 0x1000;
    private const int ModeCharDevice = 0x2000;
    private const int ModeFolder = 0x4000;
    private const int ModeBlockDevice = 0x6000;
    private const int ModeRegular = 0x8000;
    private const int ModeSocket = 0xC000;

    private static bool s_noNativeStat;

    /// <summary>The kind of <paramref name="path"/> with links followed; <paramref name="what"/> names a special one ("a FIFO").</summary>
    public static FileKind KindOf(string path, out string what)
    {
        what = "";
        if (!OperatingSystem.IsWindows() && !s_noNativeStat)
        {
            // The runtime's own stat wrapper: its record is the same on every Unix, where libc's is not.
            Span<byte> status = stackalloc byte[256];
            try
            {
                if (NativeStat(path, ref MemoryMarshal.GetReference(status)) != 0) return FileKind.Missing;
                int mode = BitConverter.ToInt32(status[4..8]) & ModeMask;
                switch (mode)
                {
                    case ModeRegular: return FileKind.Regular;
                    case ModeFolder: return FileKind.Folder;
                    case ModeFifo: what = "a FIFO"; break;
                    case ModeCharDevice: what = "a device"; break;
                    case ModeBlockDevice: what = "a block device"; break;
                    case ModeSocket: what = "a socket"; break;
                    default: what = "not a regular file"; break;
                }
                return FileKind.Special;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                s_noNativeStat = true;
            }
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        if ((File.GetAttributes(path) & FileAttributes.Device) != 0)
        {
            what = "a device";
            return FileKind.Special;
        }
        return FileKind.Regular;
    }

    /// <summary>Null when <paramref name="path"/> is a regular file or missing; else why it cannot be one ("'x' is a FIFO, not a regular file").</summary>
    public static string? NotRegular(string path)
    {
        return KindOf(path, out string what) switch
        {
            FileKind.Folder => $"'{path}' is a folder, not a file",
            FileKind.Special => $"'{path}' is {what}, not a regular file",
            _ => null,
        };
    }

    /// <summary>Null unless <paramref name="path"/> is a FIFO or a socket, whose open can wait for ever; else why ("'x' is a FIFO, ...").</summary>
    public static string? Blocking(string path) =>
        KindOf(path, out string what) == FileKind.Special && what is "a FIFO" or "a socket" ? $"'{path}' is {what}, not a regular file" : null;

    /// <summary>The whole file, refused (<see cref="FileRefusedException"/>) when it is not a regular file or holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (NotRegular(path) is string why) throw new FileRefusedException(why);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        // The stated length is not trusted either: a file may grow while it is read.
        long stated = stream.Length;
        if (stated > maxBytes) throw TooLarge(path, maxBytes);
        var memory = new MemoryStream(stated > 0 ? (int)stated : 4096);
        byte[] buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (memory.Length + n > maxBytes) throw TooLarge(path, maxBytes);
            memory.Write(buffer, 0, n);
        }
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    /// <summary><see cref="ReadAllBytes"/> as UTF-8 text, without a byte order mark.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static FileRefusedException TooLarge(string path, long maxBytes) =>
        new($"'{path}' is larger than {Size(maxBytes)}, more than a file of its kind ever holds");

    private static string Size(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? $"{bytes / (1024 * 1024)} MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeStat(string path, ref byte status);
}
