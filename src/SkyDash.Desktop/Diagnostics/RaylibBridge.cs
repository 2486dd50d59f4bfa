using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Diagnostics;

/// <summary>
/// Routes raylib's own messages into our log, and stops raylib's built-in F12 screenshot (it
/// would drop "screenshotNNN.png" files into the working folder): raylib saves it through the
/// file-save hook, which refuses exactly those names while saving every other file normally.
/// </summary>
internal static unsafe partial class RaylibBridge
{
    private static Log? s_log;

    // A file our own code is saving through raylib right now; it is let through even under a built-in screenshot's name.
    private static string? s_ownSave;

    public static void Install(Log log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
        Raylib.SetSaveFileDataCallback(&OnSaveFile);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static CBool OnSaveFile(sbyte* fileName, void* data, int size)
    {
        try
        {
            string path = Marshal.PtrToStringUTF8((nint)fileName) ?? "";
            if (ScreenshotFiles.IsBuiltInScreenshot(path) && path != s_ownSave) return false;
            // A picture is a file of its own: a FIFO there would hold the frame until something read it.
            if (SafeFile.NotRegular(path) is string why) throw new FileRefusedException(why);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(data, size));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            s_log?.Warning("Cannot save '{0}': {1}", Marshal.PtrToStringUTF8((nint)fileName), ex.Message);
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        Log? log = s_log;
        if (log is null) return;
        string text = Format(format, args);
        if (IsRefusedScreenshotNoise(text)) return;
        var kind = (TraceLogLevel)level;
        if (kind >= TraceLogLevel.Error) log.Error("raylib: {0}", text);
        else if (kind == TraceLogLevel.Warning) log.Warning("raylib: {0}", text);
        else log.Info("raylib: {0}", text);
    }

    /// <summary>Saves through raylib with <paramref name="save"/>, letting <paramref name="path"/> through the built-in screenshot refusal.</summary>
    public static bool SaveOwn(string path, Func<bool> save)
    {
        s_ownSave = path;
        try
        {
            return save();
        }
        finally
        {
            s_ownSave = null;
        }
    }

    /// <summary>
    /// True for the messages raylib writes when its refused F12 screenshot fails to save (the
    /// export of the image, then the screenshot itself): that refusal is the point, not news.
    /// </summary>
    public static bool IsRefusedScreenshotNoise(string text)
    {
        if (text.Contains("Screenshot could not be saved", StringComparison.Ordinal)) return true;
        if (!text.StartsWith("FILEIO: [", StringComparison.Ordinal) || !text.EndsWith("] Failed to export image", StringComparison.Ordinal)) return false;
        string path = text["FILEIO: [".Length..^"] Failed to export image".Length];
        return ScreenshotFiles.IsBuiltInScreenshot(path) && path != s_ownSave;
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        string fallback = Marshal.PtrToStringUTF8((nint)format) ?? "";
        if (!OperatingSystem.IsLinux()) return fallback;
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = VsnPrintf(buffer, size, format, args);
            return n < 0 ? fallback : Marshal.PtrToStringUTF8((nint)buffer) ?? fallback;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return fallback;
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
