using System.Text;
using SkyDash.Platform.Core;
using SkyDash.Platform.Settings;

namespace SkyDash.Platform.Resources;

/// <summary>
/// Reads asset files ("Assets/GameMain/…") under a content root. In package mode nothing is read
/// until <see cref="InitResources"/> has checked the files against the manifest; in editor mode
/// loose files are read as they are. With a current variant, "name.{variant}.ext" is preferred
/// over "name.ext" when it exists.
/// </summary>
public sealed class ResourceLoader : IAssetReader, IFrameSystem
{
    /// <summary>Several times the largest asset; a larger file is not content.</summary>
    public const long MaxAssetBytes = 256L * 1024 * 1024;

    private readonly string _rootWithSeparator;
    private readonly string _realRoot;
    private readonly HashSet<string> _badFiles = new(StringComparer.Ordinal);
    private ResourceManifest? _manifest;
    private Action<ResourceCheckResult>? _pendingInit;
    private Engine? _engine;

    public ResourceLoader(string contentRoot, ResourceMode mode = ResourceMode.Package)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        ContentRoot = Path.GetFullPath(contentRoot);
        _rootWithSeparator = Path.EndsInDirectorySeparator(ContentRoot) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        // The root itself may be reached through a link (a checkout under a linked home folder).
        _realRoot = RealPath.Resolve(ContentRoot) ?? ContentRoot;
        Mode = mode;
    }

    public string ContentRoot { get; }
    public ResourceMode Mode { get; }

    /// <summary>The variant preferred for reads ("en-us"), or null for none.</summary>
    public string? CurrentVariant { get; private set; }

    /// <summary>True once reads are allowed: always in editor mode, after the check in package mode.</summary>
    public bool IsInitialized => Mode == ResourceMode.Editor || (Mode == ResourceMode.Package && _manifest is not null);

    public bool IsInitializing => _pendingInit is not null;

    /// <summary>Creates the engine's loader and registers it as a service (also as <see cref="IAssetReader"/>) and as a frame system that completes the check.</summary>
    public static ResourceLoader Install(Engine engine, string contentRoot, ResourceMode mode = ResourceMode.Package)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loader = new ResourceLoader(contentRoot, mode) { _engine = engine };
        engine.Services.Add(loader);
        engine.Services.Add<IAssetReader>(loader);
        engine.AddFrameSystem(loader);
        return loader;
    }

    public void SetCurrentVariant(string? variant)
    {
        if (variant is not null && !AssetPath.IsValidVariant(variant))
            throw new ArgumentException($"Resource variant '{variant}' is not valid: use letters, digits, '-' and '_'.", nameof(variant));
        CurrentVariant = variant;
    }

    /// <summary>
    /// Starts the package check; <paramref name="onComplete"/> runs on a later frame with every
    /// missing or changed file named. Only package mode supports it.
    /// </summary>
    public void InitResources(Action<ResourceCheckResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Mode != ResourceMode.Package)
            throw new InvalidOperationException($"Resources are initialised only in package mode; this loader runs in {Mode} mode.");
        if (_pendingInit is not null) throw new InvalidOperationException("Resource initialisation is already running.");
        _pendingInit = onComplete;
    }

    void IFrameSystem.FrameUpdate(float deltaTime, float realDeltaTime) => Pump();

    /// <summary>Completes a requested check. The frame system calls it; a loader without an engine calls it by hand.</summary>
    public void Pump()
    {
        Action<ResourceCheckResult>? callback = _pendingInit;
        if (callback is null) return;
        ResourceCheckResult result = CheckPackage();
        _pendingInit = null;
        if (_engine is not null)
        {
            foreach (string problem in result.Problems) _engine.Log.Error("Resource check: {0}", problem);
        }
        callback(result);
    }

    /// <summary>
    /// When set, a package check that passed is kept for the rest of the process, by content root and
    /// the manifest's size and write time, and a later check of the same content takes it instead of
    /// hashing every file again: a --jobs worker starts a session per attempt on content it has
    /// already checked. A check that found a problem is never kept.
    /// </summary>
    public static bool RememberPassedChecks { get; set; }

    private static readonly Dictionary<string, (long Length, DateTime WrittenUtc, ResourceManifest Manifest)> s_passed = new(StringComparer.Ordinal);

    /// <summary>Checks every manifest file's size and SHA-256 now; the result names each bad file.</summary>
    public ResourceCheckResult CheckPackage()
    {
        var problems = new List<string>();
        string manifestPath = Path.Combine(ContentRoot, ResourceManifest.FileName);
        (long Length, DateTime WrittenUtc)? stamp = RememberPassedChecks ? Stamp(manifestPath) : null;
        if (stamp is { } now)
        {
            lock (s_passed)
            {
                if (s_passed.TryGetValue(ContentRoot, out var passed) && passed.Length == now.Length && passed.WrittenUtc == now.WrittenUtc)
                {
                    _badFiles.Clear();
                    _manifest = passed.Manifest;
                    return new ResourceCheckResult(problems, passed.Manifest.Count);
                }
            }
        }
        string text;
        try
        {
            text = SafeFile.ReadAllText(manifestPath, ResourceManifest.MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{ResourceManifest.FileName} cannot be read under '{ContentRoot}': {ex.Message}");
            return new ResourceCheckResult(problems, 0);
        }
        ResourceManifest manifest = ResourceManifest.Parse(text, problems);
        _badFiles.Clear();
        foreach (ResourceManifest.Entry entry in manifest.Entries)
        {
            string full = Path.Combine(ContentRoot, entry.AssetPath);
            try
            {
                var info = new FileInfo(full);
                if (!info.Exists)
                {
                    problems.Add($"{entry.AssetPath} is missing");
                    _badFiles.Add(entry.AssetPath);
                    continue;
                }
                if (info.Length != entry.Size)
                {
                    problems.Add($"{entry.AssetPath} has changed: {info.Length} bytes, the manifest says {entry.Size}");
                    _badFiles.Add(entry.AssetPath);
                    continue;
                }
                if (ManifestWriter.HashFile(full, out _) != entry.Sha256)
                {
                    problems.Add($"{entry.AssetPath} has changed: its SHA-256 differs from the manifest");
                    _badFiles.Add(entry.AssetPath);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{entry.AssetPath} cannot be read: {ex.Message}");
                _badFiles.Add(entry.AssetPath);
            }
        }
        _manifest = manifest;
        // The stamp from before the hashing: a manifest rewritten meanwhile does not match it next time.
        if (stamp is { } before && problems.Count == 0)
        {
            lock (s_passed) s_passed[ContentRoot] = (before.Length, before.WrittenUtc, manifest);
        }
        return new ResourceCheckResult(problems, manifest.Count);
    }

    private static (long Length, DateTime WrittenUtc)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file a read of <paramref name="assetPath"/> would open (its variant when one exists).</summary>
    public bool TryResolve(string assetPath, out string fullPath, out string error)
    {
        fullPath = "";
        if (!AssetPath.TryValidate(assetPath, out error)) return false;
        if (Mode == ResourceMode.Updatable)
        {
            error = $"Cannot read '{assetPath}': the updatable resource mode is not supported.";
            return false;
        }
        if (Mode == ResourceMode.Package && _manifest is null)
        {
            error = $"Cannot read '{assetPath}': resources are not initialised yet.";
            return false;
        }
        string? chosen = null;
        if (CurrentVariant is not null)
        {
            string variantPath = AssetPath.WithVariant(assetPath, CurrentVariant);
            if (Available(variantPath)) chosen = variantPath;
        }
        if (chosen is null && Available(assetPath)) chosen = assetPath;
        if (chosen is null)
        {
            error = Mode == ResourceMode.Editor
                ? $"Asset '{assetPath}' does not exist under '{ContentRoot}'."
                : _badFiles.Contains(assetPath)
                    ? $"Asset '{assetPath}' failed the resource check (missing or changed)."
                    : $"Asset '{assetPath}' is not in the resource manifest.";
            return false;
        }
        string full = Path.GetFullPath(Path.Combine(ContentRoot, chosen));
        if (!full.StartsWith(_rootWithSeparator, StringComparison.Ordinal))
        {
            error = $"Asset path '{assetPath}' is refused: it escapes the content root.";
            return false;
        }
        if (!RealPath.IsInside(_realRoot, full, out string? real))
        {
            error = real is null
                ? $"Asset path '{assetPath}' is refused: a link on its way is broken or loops."
                : $"Asset path '{assetPath}' is refused: it is a link to '{real}', outside the content root.";
            return false;
        }
        fullPath = full;
        error = "";
        return true;
    }

    public bool Exists(string assetPath) => TryResolve(assetPath, out _, out _);

    public bool TryReadBytes(string assetPath, out byte[] bytes, out string error)
    {
        bytes = Array.Empty<byte>();
        if (!TryResolve(assetPath, out string full, out error)) return false;
        try
        {
            bytes = SafeFile.ReadAllBytes(full, MaxAssetBytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot read '{assetPath}': {ex.Message}";
            return false;
        }
    }

    public bool TryReadText(string assetPath, out string text, out string error)
    {
        text = "";
        if (!TryReadBytes(assetPath, out byte[] bytes, out error)) return false;
        text = Encoding.UTF8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    private bool Available(string assetPath)
    {
        if (Mode == ResourceMode.Package)
            return _manifest!.Contains(assetPath) && !_badFiles.Contains(assetPath);
        return File.Exists(Path.Combine(ContentRoot, assetPath));
    }
}
