using System.Diagnostics;
using SkyDash.Desktop.Hosting;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Replays;

/// <summary>
/// Ghost files given on the command line or dropped on the window, taken one at a time once the
/// game runs. A ".ghost" is checked and kept at once. A replay holds input, not a path: it is
/// raced again in a headless copy of the game (a child process, so the window keeps drawing) and
/// the best finished run it leaves becomes the ghost. A file that cannot be used is refused on
/// screen with the reason; nothing of the player's is touched.
/// </summary>
internal sealed class GhostImports : IDisposable
{
    private readonly Session _session;
    private readonly Queue<string> _waiting = new();
    private Process? _child;
    private string? _childFile;
    private string? _childFolder;

    public GhostImports(Session session) => _session = session;

    /// <summary>True while a file waits or a replay is being raced again.</summary>
    public bool Busy => _waiting.Count > 0 || _child is not null;

    public void Add(string path) => _waiting.Enqueue(Path.GetFullPath(path));

    /// <summary>After a frame: takes the next file once the game runs. <paramref name="wait"/> (headless) waits for a replay's race.</summary>
    public void Poll(bool wait)
    {
        if (_session.Game is not { IsRunning: true }) return;
        if (_child is not null)
        {
            if (wait) _child.WaitForExit();
            if (!_child.HasExited) return;
            FinishReplay();
        }
        while (_child is null && _waiting.TryDequeue(out string? path))
        {
            Begin(path);
            if (wait && _child is not null) Poll(wait);
        }
    }

    private void Begin(string path)
    {
        bool replay = path.EndsWith(ReplayFile.Extension, StringComparison.OrdinalIgnoreCase);
        if (!replay && !path.EndsWith(GhostStore.Extension, StringComparison.OrdinalIgnoreCase))
        {
            FriendGhosts.Refuse(path, $"only {GhostStore.Extension} and {ReplayFile.Extension} files hold a ghost");
            return;
        }
        byte[]? bytes = Read(path, replay ? ReplayFile.MaxFileBytes : GhostStore.MaxFileBytes, out string problem);
        if (bytes is null)
        {
            FriendGhosts.Refuse(path, problem);
            return;
        }
        if (!replay)
        {
            FriendGhosts.Import(path, bytes);
            return;
        }
        // Refused here, before a process is started for it.
        if (!ReplayFile.TryRead(bytes, out Replay? read, out problem))
        {
            FriendGhosts.Refuse(path, problem);
            return;
        }
        string differences = ContentIdentity.Of(_session.ContentRoot, _session.Options.EditorResources).Differences(read!.Header);
        if (differences.Length > 0)
        {
            FriendGhosts.Refuse(path, differences);
            return;
        }
        StartReplay(path);
    }

    private void StartReplay(string path)
    {
        _childFolder = Directory.CreateTempSubdirectory("skydash-ghost-replay-").FullName;
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Started through the dotnet host ("dotnet SkyDash.Desktop.dll"), the child needs the dll named too.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(GhostImports).Assembly.Location);
        foreach (string a in new[] { "--headless", "--replay", path, "--data-dir", Path.Combine(_childFolder, "data"), "--replay-ghosts", Path.Combine(_childFolder, "ghosts") })
            info.ArgumentList.Add(a);
        if (_session.Options.ContentRoot is string root)
        {
            info.ArgumentList.Add("--content-root");
            info.ArgumentList.Add(Path.GetFullPath(root));
        }
        // Raced again reading the content as this run does, which the replay was checked against.
        if (_session.Options.EditorResources) info.ArgumentList.Add("--editor-resources");
        try
        {
            _child = Process.Start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException)
        {
            _session.Log.Warning("Cannot start the replay's race for its ghost: {0}", ex.Message);
        }
        if (_child is null)
        {
            FriendGhosts.Refuse(path, "its race could not be run again");
            Clean();
            return;
        }
        // Drained, so a chatty child never blocks on a full pipe.
        _child.OutputDataReceived += static (_, _) => { };
        _child.ErrorDataReceived += static (_, _) => { };
        _child.BeginOutputReadLine();
        _child.BeginErrorReadLine();
        _childFile = path;
        _session.Log.Info("Racing the replay '{0}' again for its best run.", path);
        FriendGhosts.Reading(path);
    }

    private void FinishReplay()
    {
        string path = _childFile!;
        int code = _child!.ExitCode;
        string ghosts = Path.Combine(_childFolder!, "ghosts");
        string[] files = Directory.Exists(ghosts) ? Directory.GetFiles(ghosts, "*" + GhostStore.Extension) : [];
        if (code != Session.ExitDone) FriendGhosts.Refuse(path, $"racing it again failed (exit code {code})");
        else if (files.Length == 0) FriendGhosts.Refuse(path, "it holds no finished race");
        else
        {
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                if (Read(file, GhostStore.MaxFileBytes, out string problem) is byte[] bytes) FriendGhosts.Import(path, bytes);
                else FriendGhosts.Refuse(path, problem);
            }
        }
        Clean();
    }

    /// <summary>The whole file when it is a plain file of at most <paramref name="limit"/> bytes; pipes and devices are never opened.</summary>
    internal static byte[]? Read(string path, long limit, out string problem)
    {
        problem = SafeFile.KindOf(path, out string what) switch
        {
            FileKind.Missing => "it does not exist",
            FileKind.Folder => "it is a folder",
            FileKind.Special => $"it is {what}, not a plain file",
            _ => "",
        };
        if (problem.Length > 0) return null;
        try
        {
            byte[] bytes = SafeFile.ReadAllBytes(path, limit);
            if (bytes.Length == 0) problem = "it is empty";
            return problem.Length == 0 ? bytes : null;
        }
        catch (FileRefusedException)
        {
            problem = "it is too big";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + ex.Message;
            return null;
        }
    }

    private void Clean()
    {
        _child?.Dispose();
        _child = null;
        _childFile = null;
        if (_childFolder is not null)
        {
            try
            {
                Directory.Delete(_childFolder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _session.Log.Warning("Cannot remove the folder '{0}': {1}", _childFolder, ex.Message);
            }
        }
        _childFolder = null;
    }

    public void Dispose()
    {
        if (_child is { HasExited: false } child)
        {
            try
            {
                child.Kill();
                child.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
        }
        Clean();
    }
}
