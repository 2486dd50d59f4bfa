/*
 * Checks the store of best results per level: which finishes it accepts, what it writes, and how
 * it copes with broken or shared files. Start builds a new engine, log and store on the test's one
 * file, so calling it twice stands for a restart or for two games open together. The directory
 * belongs to the test instance and is deleted in Dispose. Tests compare both the return value of
 * Offer and what a later store reads from disk.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

public sealed class BestResultStoreTests : IDisposable
{
    /// <summary>
    /// A fixed day, so that whole BestResult values, date included, can be compared.
    /// </summary>
    private static readonly DateOnly s_day = new(2026, 12, 24);
    /// <summary>
    /// xUnit makes a new instance per test case, so a case starts with an empty folder.
    /// </summary>
    private readonly string _dir = LaunchedGame.NewTempDir("skydash-best-");

    private string FilePath => Path.Combine(_dir, BestResultStore.DefaultFileName);

    public void Dispose() => LaunchedGame.TryDelete(_dir);

    // A fresh engine and store on the same file: what the next start of the game sees.
    private (BestResultStore Store, CaptureLogSink Log) Start()
    {
        var engine = new Engine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        BestResultStore store = new SceneObject(engine, "Framework").AddComponent<BestResultStore>();
        // The path and the clock are set after AddComponent, so they must be in place before the
        // first Get, Offer or Count; the store must not read its file any earlier.
        store.FilePath = FilePath;
        store.Today = static () => s_day;
        return (store, log);
    }

    [Theory]
    [InlineData(3, 40f, true)]    // nothing stored yet
    [InlineData(1, 50f, true)]    // better place, slower: the place counts first
    [InlineData(2, 38f, true)]    // same place, faster
    [InlineData(2, 45f, false)]   // same place, same time is not a new best
    [InlineData(2, 46f, false)]
    [InlineData(4, 30f, false)]   // faster but a worse place
    public void A_finish_is_kept_when_it_beats_the_stored_one_by_place_then_time(int place, float seconds, bool kept)
    {
        var (store, _) = Start();
        // Place 3 marks the case with an empty store. The other cases compete with a stored second
        // place in 45 s.
        if (place != 3) store.Offer(12, 2, 45f);

        Assert.Equal(kept, store.Offer(12, place, seconds));
        BestResult best = store.Get(12)!.Value;
        // A refused finish must leave the old result whole, with no mix of old place and new time.
        if (kept) Assert.Equal(new BestResult(place, seconds, s_day), best);
        else Assert.Equal(new BestResult(2, 45f, s_day), best);
    }

    [Theory]
    [InlineData(0, 1, 30f)]
    [InlineData(101, 1, 30f)]
    [InlineData(5, 0, 30f)]
    [InlineData(5, 1, 0f)]
    [InlineData(5, 1, float.NaN)]
    public void Finishes_that_name_no_level_place_or_time_are_refused_and_write_nothing(int level, int place, float seconds)
    {
        // Levels 0 and 101 lie just outside the range of 1 to 100. NaN needs its own case because
        // comparisons with it are false, so a plain test for zero or less lets it through.
        var (store, _) = Start();
        Assert.False(store.Offer(level, place, seconds));
        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Best_results_survive_a_restart_and_a_kill_mid_save_leaves_the_previous_file()
    {
        var (store, _) = Start();
        Assert.True(store.Offer(7, 3, 41.25f));
        Assert.True(store.Offer(90, 1, 66.5f));
        string before = File.ReadAllText(FilePath);

        // The hook runs after the new data is written but before it takes the old file's place, so
        // throwing here acts like a kill between the two steps.
        store.BeforeReplace = _ => throw new IOException("power cut");
        Assert.True(store.Offer(7, 1, 39f));   // kept in memory, but the save died before the rename
        Assert.Equal(before, File.ReadAllText(FilePath));

        var (restarted, log) = Start();
        // The restarted store shows third place again: the better result lived only in the memory
        // of the first one.
        Assert.Equal(new BestResult(3, 41.25f, s_day), restarted.Get(7));
        Assert.Equal(new BestResult(1, 66.5f, s_day), restarted.Get(90));
        Assert.Null(restarted.Get(8));
        // An interrupted save is no damage, so the next start neither warns nor puts a file aside.
        Assert.Empty(log.Entries);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("{ \"7\": { \"place\": 1, ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"0\": { \"place\": 1, \"seconds\": 30, \"date\": \"2026-12-24\" } }")]
    [InlineData("{ \"7\": { \"place\": 0, \"seconds\": 30, \"date\": \"2026-12-24\" } }")]
    [InlineData("{ \"7\": { \"place\": 1, \"seconds\": -3, \"date\": \"2026-12-24\" } }")]
    [InlineData("{ \"7\": { \"place\": 1, \"seconds\": 30, \"date\": \"yesterday\" } }")]
    public void A_damaged_file_is_kept_aside_with_a_warning_and_the_store_starts_empty(string damaged)
    {
        // The cases are cut-off JSON, an array where an object is needed, and entries with a bad
        // level, place, time or date. One bad entry is enough to reject the file.
        File.WriteAllText(FilePath, damaged);
        var (store, log) = Start();

        Assert.Equal(0, store.Count);
        string aside = Assert.Single(Directory.GetFiles(_dir, BestResultStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // The warning has to name both the file and its new place, so that a player can find the
        // old data.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(FilePath) && e.Message.Contains(aside));

        Assert.True(store.Offer(7, 2, 33f));
        // Reads through another store, which proves that saving works again once the damaged file
        // is out of the way.
        Assert.Equal(new BestResult(2, 33f, s_day), Start().Store.Get(7));
    }

    [Fact]
    public void Two_games_on_one_file_keep_the_better_result_of_each_level()
    {
        // Both read the file before either finished, as two windows on one folder do.
        var (first, _) = Start();
        var (second, _) = Start();
        // Reading Count makes both stores load the still missing file now. Without this line the
        // second could load after the first has saved, and the test would miss the conflict.
        Assert.Equal(0, first.Count + second.Count);

        Assert.True(first.Offer(7, 1, 30f));
        Assert.True(first.Offer(8, 2, 50f));
        // The second store knows of no result for level 7, so it accepts 35 s, yet the save must
        // not overwrite the 30 s already in the file.
        Assert.True(second.Offer(7, 1, 35f));
        Assert.True(second.Offer(9, 1, 20f));

        var (restarted, _) = Start();
        Assert.Equal(new BestResult(1, 30f, s_day), restarted.Get(7));
        Assert.Equal(new BestResult(2, 50f, s_day), restarted.Get(8));
        Assert.Equal(new BestResult(1, 20f, s_day), restarted.Get(9));
        // Saving also brings the better result from the file into the second store's memory.
        Assert.Equal(new BestResult(1, 30f, s_day), second.Get(7));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_stored_file_that_is_no_regular_file_is_kept_aside_and_the_game_plays_on(string kind)
    {
        // Opening a FIFO for reading waits for a writer, and /dev/zero never ends, so the store
        // must look at the kind of file before it reads, or this test hangs.
        if (kind == "fifo") SkyDash.Tests.TestSupport.Scratch.MakeFifo(FilePath);
        else File.CreateSymbolicLink(FilePath, "/dev/zero");
        var (store, log) = Start();

        Assert.Equal(0, store.Count);
        Assert.Single(Directory.GetFileSystemEntries(_dir, BestResultStore.DefaultFileName + ".corrupt-*"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a regular file"));
        Assert.True(store.Offer(7, 2, 33f));
        // The odd entry was moved, not written through, so the save made a regular file that the
        // next start can read.
        Assert.Equal(new BestResult(2, 33f, s_day), Start().Store.Get(7));
    }
}
