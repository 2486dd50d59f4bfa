/*
 * Feeds damaged versions of small valid files to the config store, the text catalog and the
 * setting store, and checks that each copes without an unexpected exception. Mutator.Run hands the
 * bytes to a callback, which loads them and then reads a few values. One store serves all the
 * calls within a test, so every callback has to undo what the previous call left behind.
 */
using System.Text;
using SkyDash.Platform.Config;
using SkyDash.Platform.Core;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Settings;
using SkyDash.Platform.Tests.TestSupport;

namespace SkyDash.Platform.Tests.Config;

public sealed class MutationTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances apart on disk; Dispose removes the folder if a test
    /// created it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skydash-mutation-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Damaged_config_files_load_or_fail_with_a_message_naming_the_file()
    {
        byte[] valid = Encoding.UTF8.GetBytes("#\tKey\tRemark\tValue\n\tRoadWidth\troad\t10\n\tRoadHeight\t\t2.5\r\n\tAICount\t\t5\n\tAIDistanceValid\t\t3\n");
        var framework = new SceneObject(new Engine(), "Framework");
        ConfigStore store = framework.AddComponent<ConfigStore>();
        int ok = 0, failed = 0;
        Mutator.Run(valid, 0x5EED_0001, bytes =>
        {
            // Keys left from the previous call would be refused as duplicates and blamed on the
            // new bytes.
            store.RemoveAllConfigs();
            if (store.ParseData("DefaultConfig.txt", Encoding.UTF8.GetString(bytes), out string error)) ok++;
            else
            {
                failed++;
                Assert.StartsWith("DefaultConfig.txt line ", error);
            }
            // The values are ignored: reading must simply not throw, whether the load succeeded or
            // was refused.
            store.GetInt("AICount", 5);
            store.GetFloat("RoadWidth", 10f);
        });
        // If only one outcome ever occurred, the damage would be too weak or too strong to test
        // both paths.
        Assert.True(ok > 0 && failed > 0, $"{ok} loaded, {failed} refused");
    }

    [Fact]
    public void Damaged_tab_dictionaries_parse_or_refuse_without_throwing()
    {
        byte[] valid = Encoding.UTF8.GetBytes("# texts\nGame.Title\tSky Dash\nPlayForm.Ranking\t{0}/{1}\nHomeForm.Play\tPlay\n");
        TextCatalog catalog = new SceneObject(new Engine(), "Framework").AddComponent<TextCatalog>();
        Mutator.Run(valid, 0x5EED_0002, bytes =>
        {
            catalog.RemoveAllRawStrings();
            catalog.ParseData(Encoding.UTF8.GetString(bytes));
            catalog.GetString("PlayForm.Ranking", 1, 6);
        });
    }

    [Fact]
    public void Damaged_settings_files_give_defaults_and_are_kept_aside()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, SettingStore.DefaultFileName);
        byte[] valid = Encoding.UTF8.GetBytes("{\n  \"Setting.Language\": \"English\",\n  \"Setting.MusicVolume\": \"0.3\",\n  \"SkyDashUserSetting\": \"{\\\"CurLevel\\\":100}\"\n}");
        SettingStore store = new SceneObject(new Engine(), "Framework").AddComponent<SettingStore>();
        store.FilePath = path;
        int loadedCount = 0;
        Mutator.Run(valid, 0x5EED_0003, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            bool loaded = store.Load();
            if (loaded) loadedCount++;
            // A file that loads stays in place, while a refused one must be gone from its path, so
            // the two flags have to agree.
            Assert.Equal(loaded, File.Exists(path));
            store.GetFloat("Setting.MusicVolume", 0.3f);
            store.GetObject<Dictionary<string, int>>("SkyDashUserSetting");
            // Removes the copies set aside, which would otherwise pile up in the folder call after
            // call.
            foreach (string aside in Directory.GetFiles(_dir, "*.corrupt-*")) File.Delete(aside);
        });
        Assert.InRange(loadedCount, 1, 9_999);
    }
}
