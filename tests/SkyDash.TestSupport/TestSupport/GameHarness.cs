/*
 * Sets up a small engine for tests of game code that need no race, with assets served from memory.
 * The constructor builds the framework over the same asset reader that Add fills, then runs one
 * frame; tests add assets, step with Frame and inspect Log. StoredSettings opens a second engine
 * on the same DataDir to check what was saved, so it must be called before Dispose removes that
 * folder.
 */
using System.Text;
using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Settings;

namespace SkyDash.Tests.TestSupport;

/// <summary>An engine with the framework facilities and a started GameEntry, its settings in a temporary folder.</summary>
public sealed class GameHarness : IDisposable
{
    private readonly MemoryAssetReader _assets = new();

    public GameHarness(string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "skydash-game-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(seed: 7);
        // Attached before the framework is built, so messages from the build are captured too.
        Engine.Log.AddSink(Log);
        GameFramework.Build(Engine, new FrameworkSetup { DataDir = DataDir, Assets = _assets, Analytics = false });
        Engine.RunFrame(0.02f);
    }

    public Engine Engine { get; }

    public CaptureLogSink Log { get; } = new();

    public string DataDir { get; }

    public GameHarness Add(string assetPath, string text) => Add(assetPath, Encoding.UTF8.GetBytes(text));

    public GameHarness Add(string assetPath, byte[] bytes)
    {
        _assets.Add(assetPath, bytes);
        return this;
    }

    public void Frame() => Engine.RunFrame(1f / 60f);

    /// <summary>The settings file as a restarted program would read it.</summary>
    public SettingStore StoredSettings()
    {
        // A separate engine and store make the values come from the folder, not from the first
        // engine's memory.
        var engine = new Engine();
        engine.Services.Add(new UserDataFolder(DataDir));
        SettingStore store = new SceneObject(engine, "Framework").AddComponent<SettingStore>();
        store.JsonHelper = new JsonTextHelper();
        return store;
    }

    /// <summary>A silent PCM WAV file of the given length.</summary>
    public static byte[] Wav(float seconds)
    {
        const int byteRate = 8000;
        int dataSize = (int)(seconds * byteRate);
        // The header takes 44 bytes: half a second gives 4000 data bytes, 4044 in total and a RIFF
        // size of 4036. The writer fills this array in place.
        var b = new byte[44 + dataSize];
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8);
        w.Write(36 + dataSize);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The short casts keep these fields two bytes wide; a plain int would shift the rest of
        // the header.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(byteRate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(dataSize);
        return b;
    }

    public void Dispose()
    {
        // Deletes the folder even when the caller supplied it, so a harness reusing it must read
        // it first.
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
