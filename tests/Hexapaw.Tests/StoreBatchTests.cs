/*
 * Checks that a batch of writes to the key-value store is saved whole or not at all, whether it is
 * stopped by an exception, by a write the database refuses or by the process being killed. Two
 * tests work on the SQLite store directly; a third banks a score through the game on top of
 * InterruptingStore, which throws at a chosen write. The last starts a separate process that banks
 * games, kills it, and compares the database with records that Banked computes independently. Disk
 * contents are read back through OnDisk, by a store opened for that one look.
 */
using System.Diagnostics;
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;
using Hexapaw.StoreProbe;
using Microsoft.Data.Sqlite;

namespace Hexapaw.Tests;

public class StoreBatchTests
{
    private static readonly IReadOnlyList<CardData> Catalogue = CatalogueLoader.Load(new FolderAssets(FolderAssets.Locate()), CatalogueLoader.PlayerFile);

    /// <summary>
    /// Opens a second store on the same file, so it sees what was committed and not the values the
    /// store under test holds in memory. The values are copied out because this store is disposed
    /// on return.
    /// </summary>
    private static Dictionary<string, object> OnDisk(string db)
    {
        using var store = SqliteStore.Open(db, TextWriter.Null);
        return new Dictionary<string, object>(store.Values);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_banking_batch_cut_after_any_number_of_writes_leaves_the_old_records_whole(bool onDisk)
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        using var sqlite = SqliteStore.Open(db, TextWriter.Null);
        IKeyValueStore inner = onDisk ? sqlite : new MemoryStore();
        // The old records go straight into the inner store before the host is built, so the game
        // starts with them and none of these writes is counted or cut.
        DeckOption.Store(inner, string.Join(",", BankingProbe.Decks[0]), Catalogue);
        for (int k = 0; k < 5; k++)
        {
            inner.SetInt("HighScore0" + k, 90 - 10 * k);
            for (int j = 0; j < 8; j++) inner.SetInt("DeckInfo0" + k + j, 100 + k);
        }
        inner.SetInt("HighScore", 90);
        inner.SetInt("RewardCount", 12);
        inner.SetInt("CumulativeStar", 300);
        var store = new InterruptingStore(inner);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        var gm = GameManager.ins!;
        // The star total earns its achievements when it is set; only the banking is cut here.
        gm.Star = 95;
        // Full snapshot of the records: from the file for SQLite, key by key for the memory store.
        Dictionary<string, object> State() => onDisk ? OnDisk(db) : ((MemoryStore)inner).Keys.ToDictionary(k => k, k => Value(inner, k));
        var old = State();

        int cuts = 0;
        for (int n = 0; ; n++)
        {
            // Each pass lets n writes through and cuts the next. When n reaches the number of
            // writes in the batch nothing is thrown, the banking completes and the loop ends, so
            // cuts equals that number.
            store.FailAt = n;
            gm.isMissionIncluded = false;
            if (Record.Exception(gm.CheckHighScore) is not InterruptingStore.Cut) break;
            cuts++;
            Assert.Equal(old, State());
            // The running store must go back as well, not just the file; otherwise the next
            // attempt would add 95 to an already raised balance.
            Assert.Equal(12, store.GetInt("RewardCount"));
        }
        // A new best rewrites the balance, the total, the best with its deck and all five rows.
        Assert.True(cuts >= 2 + 1 + 8 + 5 * 9, $"only {cuts} writes in the banking batch");
        Assert.Equal(cuts, store.LastBatchWrites);
        var now = State();
        // 12 + 95 = 107 and 300 + 95 = 395; 95 also beats the old best of 90.
        Assert.Equal((107, 395, 95), ((int)now["RewardCount"], (int)now["CumulativeStar"], (int)now["HighScore"]));
        Assert.Equal(new[] { 95, 90, 80, 70, 60 }, Enumerable.Range(0, 5).Select(k => (int)now["HighScore0" + k]));
        // The old fourth row (60, icons 103) has moved down to the fifth, so a score and its deck
        // must shift together.
        Assert.Equal(103, now["DeckInfo0" + "4" + "7"]);
    }

    /// <summary>
    /// Finds the type of a value by asking with a default that stands for "not an int" or "not a
    /// float". The records must therefore not hold int.MinValue or NaN themselves.
    /// </summary>
    private static object Value(IKeyValueStore s, string key) =>
        s.GetInt(key, int.MinValue) is var i && i != int.MinValue ? i
        : s.GetFloat(key, float.NaN) is var f && !float.IsNaN(f) ? f
        : s.GetString(key);

    [Fact]
    public void A_write_the_disk_refuses_inside_a_batch_saves_none_of_it_and_a_later_batch_saves_it_all()
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        var errors = new StringWriter();
        using var store = SqliteStore.Open(db, errors);
        // Both keys must exist beforehand: the trigger below fires on updates, not on a first
        // insert.
        store.RunBatch(() =>
        {
            store.SetInt("a", 1);
            store.SetInt("b", 1);
        });
        // Without pooling, disposing the connection really closes the file, so no handle outlives
        // this block.
        using (var other = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // SQLite keeps the statements before a failed one in the open transaction: the batch must not commit them.
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON progress WHEN NEW.key = 'b' BEGIN SELECT RAISE(FAIL, 'refused'); END";
            cmd.ExecuteNonQuery();
        }

        store.RunBatch(() =>
        {
            store.SetInt("a", 2);
            store.SetInt("b", 2);
            store.SetInt("c", 2);
        });
        // This run goes on with the new values; the disk keeps the old ones whole.
        Assert.Equal((2, 2, 2), (store.GetInt("a"), store.GetInt("b"), store.GetInt("c")));
        // The update of a went through before b was refused, so a = 1 here shows it was rolled
        // back; c, which came after, is absent.
        Assert.Equal(new Dictionary<string, object> { ["a"] = 1, ["b"] = 1 }, OnDisk(db));
        // A refused batch is reported in one line and does not throw to the caller.
        var line = Assert.Single(errors.ToString().TrimEnd('\n').Split('\n'));
        Assert.Contains("could not save", line);

        using (var other = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "DROP TRIGGER refuse";
            cmd.ExecuteNonQuery();
        }
        // The same values again: they differ from the disk, so they are written.
        store.RunBatch(() =>
        {
            store.SetInt("a", 2);
            store.SetInt("b", 2);
            store.SetInt("c", 2);
        });
        Assert.Equal(new Dictionary<string, object> { ["a"] = 2, ["b"] = 2, ["c"] = 2 }, OnDisk(db));
    }

    [Fact]
    public void A_batch_that_throws_leaves_the_store_as_it_was_and_nested_batches_join_the_outer_one()
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        using var store = SqliteStore.Open(db, TextWriter.Null);
        store.SetInt("keep", 1);
        Assert.Throws<InvalidOperationException>(() => store.RunBatch(() =>
        {
            store.SetInt("keep", 2);
            // The inner batch ends normally, yet its delete must be undone with the outer one.
            store.RunBatch(() => store.DeleteKey("keep"));
            store.SetString("new", "x");
            throw new InvalidOperationException();
        }));
        Assert.Equal(1, store.GetInt("keep"));
        Assert.False(store.HasKey("new"));
        Assert.Equal(new Dictionary<string, object> { ["keep"] = 1 }, OnDisk(db));
        // The store is usable after it, and the value the cut batch had set is written again.
        store.RunBatch(() => store.SetInt("keep", 2));
        Assert.Equal(2, OnDisk(db)["keep"]);
    }

    /// <summary>The records after <paramref name="games"/> games of the probe, worked out by hand.</summary>
    private static Dictionary<string, int> Banked(int games)
    {
        var icon = Catalogue.ToDictionary(c => c.cardID!, c => c.emojiID);
        int[] Icons(int g) => BankingProbe.Decks[g % 2].Select(id => icon[id]).ToArray();
        var rows = new List<(int score, int[] icons)>();
        var r = new Dictionary<string, int> { ["RewardCount"] = 0, ["CumulativeStar"] = 0, ["HighScore"] = 0 };
        for (int g = 0; g < games; g++)
        {
            int s = BankingProbe.Stars(g);
            r["RewardCount"] += s;
            r["CumulativeStar"] += s;
            // Strictly greater: a game that only equals the best leaves the earlier deck in place.
            if (s > r["HighScore"])
            {
                r["HighScore"] = s;
                for (int j = 0; j < 8; j++) r["DeckInfo" + j] = Icons(g)[j];
            }
            rows.Add((s, Icons(g)));
            // The sort is stable and the new game is added last, so on equal scores the earlier
            // game stays ahead, and a newcomer equal to the fifth row drops out.
            rows = rows.OrderByDescending(x => x.score).Take(5).ToList();
        }
        for (int k = 0; k < 5; k++)
        {
            r["HighScore0" + k] = k < rows.Count ? rows[k].score : 0;
            for (int j = 0; j < 8; j++) r["DeckInfo0" + k + j] = k < rows.Count ? rows[k].icons[j] : 0;
        }
        return r;
    }

    private static void KillWhileBanking(string db, int reported, int delayMs)
    {
        // Far more games than can be banked before the kill, so the process is still writing when
        // it comes.
        var psi = DesktopProcess.StartInfo("Hexapaw.StoreProbe", [db, "bank", "100000"]);
        using var p = Process.Start(psi)!;
        // Read in the background, so a full error pipe cannot block the probe while this thread
        // waits on its output.
        var errors = p.StandardError.ReadToEndAsync();
        while (true)
        {
            var line = p.StandardOutput.ReadLine();
            if (line == null) Assert.Fail("the probe stopped early: " + errors.Result);
            if (line == "banked " + reported) break;
        }
        Thread.Sleep(delayMs);
        p.Kill();
        // The process must be gone before the caller opens its database.
        Assert.True(p.WaitForExit(30_000));
    }

    /// <summary>
    /// Four rounds unless the environment variable holds a number; zero would check nothing.
    /// </summary>
    public static int KillRounds => int.TryParse(Environment.GetEnvironmentVariable("HEXAPAW_BANKING_KILLS"), out int n) ? n : 4;

    [Fact]
    public void A_process_killed_while_it_banks_games_keeps_every_reported_game_and_no_half_of_another()
    {
        // The seed fixes the chosen games and delays, but where the kill lands still varies from
        // run to run.
        var random = new Random(14);
        for (int round = 0; round < KillRounds; round++)
        {
            using var dir = new TempFolder();
            string db = dir.File("progress.db");
            int reported = random.Next(0, 12), delayMs = random.Next(0, 25);
            KillWhileBanking(db, reported, delayMs);

            var disk = OnDisk(db);
            int total = disk.TryGetValue("CumulativeStar", out var c) ? (int)c : 0;
            // Games count from 0, so "banked 3" means at least four are on disk. The search moves
            // up from there to the first count whose total reaches the one found; a lower total
            // means a reported game was lost, and one between two counts means a half-saved game.
            int games = reported + 1;
            while (Banked(games)["CumulativeStar"] < total) games++;
            var expected = Banked(games);
            Assert.True(expected["CumulativeStar"] == total, $"round {round}: a cumulative total of {total} is no whole number of games");
            foreach (var (key, value) in expected)
                Assert.True(disk.TryGetValue(key, out var v) && (int)v == value, $"round {round}, {games} games: {key} is {v}, not {value}");
            // Both stored decks must also survive the kill, slot by slot.
            for (int d = 0; d < 2; d++)
                Assert.Equal(BankingProbe.Decks[d], Enumerable.Range(0, 8).Select(s => (string)disk[DeckManager.SlotKey(d, s)]));
        }
    }
}

/// <summary>Passes everything to a real store and throws at a chosen write of a batch, as a kill would stop it.</summary>
internal sealed class InterruptingStore(IKeyValueStore inner) : IKeyValueStore
{
    /// <summary>
    /// A type of its own, so the test can tell the planned cut from a real failure.
    /// </summary>
    public sealed class Cut : Exception;

    private int depth, writes;

    /// <summary>The write (counted from 0 in each batch) that throws instead of being made; null for none.</summary>
    public int? FailAt { get; set; }

    /// <summary>Writes made by the last batch.</summary>
    public int LastBatchWrites { get; private set; }

    private void Count()
    {
        // Runs before the write is passed on, so the failing write is not made: with FailAt = 2,
        // writes 0 and 1 go through and the third throws. Writes outside a batch are neither
        // counted nor cut, and with null the count still runs.
        if (depth > 0 && writes++ == FailAt) throw new Cut();
    }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value) { Count(); inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Count(); inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Count(); inner.SetString(key, value); }
    public void DeleteKey(string key) { Count(); inner.DeleteKey(key); }
    public void DeleteAll() { Count(); inner.DeleteAll(); }

    public void RunBatch(Action changes)
    {
        // Only the outermost batch resets the count; nested ones carry on with it.
        if (depth++ == 0) writes = 0;
        try
        {
            // The exception passes through the inner store's own RunBatch, whose undoing is what
            // is being tested.
            inner.RunBatch(changes);
        }
        finally
        {
            // In a finally block because a cut must bring the depth back to 0 too, or the next
            // attempt would look nested and keep the old count.
            if (--depth == 0) LastBatchWrites = writes;
        }
    }
}
