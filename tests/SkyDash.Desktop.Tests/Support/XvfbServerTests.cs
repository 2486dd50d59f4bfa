/*
 * Starts a real Xvfb, disposes it and checks that its lock file and socket are gone.
 */
namespace SkyDash.Desktop.Tests.Support;

public sealed class XvfbServerTests
{
    [Fact]
    public void An_own_Xvfb_is_stopped_gracefully_and_leaves_no_lock_file_or_socket_behind()
    {
        string? xvfb = DisplayFixture.FindOnPath("Xvfb");
        Assert.True(xvfb is not null, "Xvfb is not installed: install xvfb to run the window tests.");
        // The search begins at 140 to 179, above the 90 to 129 where DisplayFixture begins its
        // own.
        XvfbServer? server = XvfbServer.Start(xvfb, 140 + Environment.ProcessId % 40, out string? problem);
        Assert.True(server is not null, problem);
        Assert.True(File.Exists(server.LockFile) && File.Exists(server.Socket));

        server.Dispose();

        // Both paths derive from Number alone, so they can still be read after Dispose.
        Assert.False(File.Exists(server.LockFile), $"{server.LockFile} was left behind");
        Assert.False(File.Exists(server.Socket), $"{server.Socket} was left behind");
    }
}
