/*
 * Runs SettingStore against a real user data folder, from typed values to damaged, oversized or
 * blocked settings files. NewStore builds a separate engine and store over the same folder, so
 * calling it again stands for restarting the game: what the second store reads must have come from
 * disk. Changes stay in memory until Save, which returns false when it fails instead of throwing.
 * Unreadable files are expected to be moved aside under a .corrupt- name, with a warning in the
 * captured log.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Settings;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Platform.Tests.Settings;

public sealed class SettingStoreTests : IDisposable
{
    /// <summary>
    /// Only a name is chosen here. Tests that save without creating the folder rely on the store to
    /// make it, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skydash-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    public sealed class Record
    {
        public bool NewPlayer;
        /// <summary>
        /// The default differs from 0 and from the 42 stored below, so a value that was not
        /// restored would show.
        /// </summary>
        public int CurLevel = 100;
        public string NickName = "";
    }

    /// <summary>
    /// The log sink and the data folder are registered before the component is added, so they are
    /// in place for whatever the store loads or logs from its creation on.
    /// </summary>
    private (SettingStore Store, CaptureLogSink Log) NewStore()
    {
        var engine = new Engine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        engine.Services.Add(new UserDataFolder(_dir));
        return (new SceneObject(engine, "Framework").AddComponent<SettingStore>(), log);
    }

    private string SettingsPath => Path.Combine(_dir, SettingStore.DefaultFileName);

    [Fact]
    public void Typed_values_and_objects_survive_a_restart()
    {
        var (store, _) = NewStore();
        Assert.Equal(0.3f, store.GetFloat("Setting.MusicVolume", 0.3f));
        store.SetBool("Setting.MusicMuted", true);
        store.SetInt("Count", -42);
        store.SetFloat("Setting.MusicVolume", 0.1f);
        store.SetString("Setting.Language", "Korean");
        // The quotes in the nickname check escaping, as the object's text is itself stored inside
        // the settings file.
        store.SetObject("SkyDashUserSetting", new Record { CurLevel = 42, NickName = "Ann \"A\"" });
        Assert.True(store.Save());

        var (again, _) = NewStore();
        Assert.True(again.GetBool("Setting.MusicMuted"));
        Assert.Equal(-42, again.GetInt("Count"));
        Assert.Equal(0.1f, again.GetFloat("Setting.MusicVolume"));
        Assert.Equal("Korean", again.GetString("Setting.Language"));
        Record? r = again.GetObject<Record>("SkyDashUserSetting");
        Assert.Equal((42, "Ann \"A\""), (r!.CurLevel, r.NickName));
        // Five keys were set, and the object takes up one of them, not one per field.
        Assert.Equal(5, again.Count);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void Values_of_the_wrong_kind_read_as_the_default()
    {
        var (store, log) = NewStore();
        store.SetString("Setting.MusicVolume", "loud");
        store.SetString("SkyDashUserSetting", "[1,2");
        Assert.Equal(0.3f, store.GetFloat("Setting.MusicVolume", 0.3f));
        Assert.False(store.GetBool("Setting.MusicVolume"));
        var fallback = new Record();
        // A missing key gives back the caller's own fallback instance, but a key that holds
        // unreadable text gives null and a warning. Callers that pass a fallback still have to
        // expect null.
        Assert.Same(fallback, store.GetObject("Absent", fallback));
        Assert.Null(store.GetObject("SkyDashUserSetting", fallback));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Setting 'SkyDashUserSetting' can not be read as Record"));
    }

    [Fact]
    public void A_crash_between_writing_the_temp_file_and_the_rename_leaves_the_previous_file()
    {
        var (store, _) = NewStore();
        store.SetInt("Level", 1);
        Assert.True(store.Save());
        string before = File.ReadAllText(SettingsPath);

        store.SetInt("Level", 2);
        // The hook runs when the temp file is complete but has not replaced the settings file.
        // Reading it there proves that the new value was fully written before the simulated
        // failure.
        store.BeforeReplace = tmp =>
        {
            Assert.Contains("\"2\"", File.ReadAllText(tmp));
            throw new IOException("power cut");
        };
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(SettingsPath));
        var (restarted, _) = NewStore();
        Assert.Equal(1, restarted.GetInt("Level"));
        // The failed save did not lose the change in memory, so the same store can write 2 once
        // the hook is gone.
        store.BeforeReplace = null;
        Assert.True(store.Save());
        Assert.Equal(2, NewStore().Store.GetInt("Level"));
    }

    /// <summary>
    /// The content is cut off, has an array as its root, holds a number where values must be
    /// strings, or is no JSON at all. The third is valid JSON and is still rejected whole: "Level"
    /// has to be stored as "3", not 3.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": \"3\"")]
    [InlineData("[\"Level\"]")]
    [InlineData("{\"Level\": 3}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_file_that_cannot_be_parsed_is_kept_aside_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, content);
        var (store, log) = NewStore();

        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.False(File.Exists(SettingsPath));
        string aside = Assert.Single(Directory.GetFiles(_dir, SettingStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("can not be parsed"));

        store.SetInt("Level", 8);
        Assert.True(store.Save());
        // A later save writes a new settings file and must leave the copy alone, since it holds
        // the player's only remaining data.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Temp names have the form settings file, process id, hyphen, number, .tmp. The id decides: a
    /// temp file of a running process may be a save in progress, and deleting it would break that
    /// save.
    /// </summary>
    [Fact]
    public void Leftover_temp_files_of_gone_processes_are_removed_and_a_live_ones_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, "{\"Level\":\"4\"}");
        // An older build's fixed name, a process that is gone, and one that runs (init).
        File.WriteAllText(SettingsPath + ".tmp", "{\"Lev");
        File.WriteAllText(SettingsPath + ".2147483646-1.tmp", "{\"Lev");
        File.WriteAllText(SettingsPath + ".1-1.tmp", "{\"Lev");
        var (store, _) = NewStore();
        Assert.Equal(4, store.GetInt("Level"));
        Assert.True(store.Save());
        Assert.Equal(new[] { SettingsPath + ".1-1.tmp" }, Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The folder matches the pattern of leftover temp files but can not be deleted as a file.
    /// Cleanup has to pass over it without failing the load or the save.
    /// </summary>
    [Fact]
    public void A_folder_named_like_a_temp_file_does_not_stop_a_save()
    {
        Directory.CreateDirectory(SettingsPath + ".tmp");
        var (store, _) = NewStore();
        store.SetInt("Level", 5);
        Assert.True(store.Save());
        Assert.True(Directory.Exists(SettingsPath + ".tmp"));
        Assert.Equal(5, NewStore().Store.GetInt("Level"));
    }

    /// <summary>
    /// Unlike a damaged file, a folder is not moved aside. The save fails, and the error has to
    /// name the path and tell the player what to do.
    /// </summary>
    [Fact]
    public void A_folder_where_the_settings_file_goes_is_named()
    {
        Directory.CreateDirectory(SettingsPath);
        var (store, log) = NewStore();
        store.SetInt("Level", 5);

        Assert.False(store.Save());
        Assert.Contains((LogLevel.Error, $"Can not save settings '{SettingsPath}': '{SettingsPath}' is a folder, where the settings need a file. Move that folder away."), log.Entries);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("too large")]
    public void A_settings_file_that_is_no_regular_file_or_too_large_is_kept_aside_and_replaced_on_save(string kind)
    {
        Directory.CreateDirectory(_dir);
        switch (kind)
        {
            case "fifo": Scratch.MakeFifo(SettingsPath); break;
            case "link to /dev/zero": File.CreateSymbolicLink(SettingsPath, "/dev/zero"); break;
            // The digits alone fill the limit and the surrounding JSON adds 12 bytes, so the file
            // is just too large. Its JSON is valid, which leaves the size as the sole reason to
            // refuse it.
            default: File.WriteAllText(SettingsPath, "{\"Level\":\"" + new string('4', (int)SettingStore.MaxBytes) + "\"}"); break;
        }
        var (store, log) = NewStore();

        Assert.Equal(7, store.GetInt("Level", 7));
        string aside = Assert.Single(Directory.GetFileSystemEntries(_dir, SettingStore.DefaultFileName + ".corrupt-*"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(kind == "too large" ? "is larger than 1 MB" : "not a regular file"));
        store.SetInt("Level", 8);
        Assert.True(store.Save());
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(SettingsPath, out _));
        Assert.Equal(8, NewStore().Store.GetInt("Level"));
        // Moving aside renames the link itself and does not copy what it points at; copying
        // /dev/zero would not end.
        if (kind == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
    }
}
