/*
 * Checks the SQLite-backed progress store against real files in a temporary folder: typed values,
 * deletion, damaged files, unusable places and a killed process. The usual path is to write
 * through one store, dispose it, and open a second on the same path, so that what is read back
 * must come from disk and not from memory. Damage tests build a file, snapshot the folder's bytes,
 * open the store with a StringWriter for its messages, then compare both the message and the
 * bytes. The kill test runs a separate probe process, since a store in this process could not be
 * ended without being disposed.
 */
using System.Diagnostics;
using Hexapaw.Desktop;
using Hexapaw.Engine;

namespace Hexapaw.Tests;

public class DesktopStoreTests
{
    [Fact]
    public void Values_of_each_type_round_trip_and_survive_reopening()
    {
        // Declared before the stores, so the folder is disposed only after they have closed their
        // files.
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            // Nothing has been written yet, so the caller's default comes back; a string read
            // without one gives the empty string.
            Assert.Equal(1, store.GetInt("numOfDeck", 1));
            Assert.Equal(0.5f, store.GetFloat("EffectVolume", 0.5f));
            Assert.Equal("", store.GetString("0playerDeckCardNum_3"));
            store.SetInt("numOfDeck", 3);
            store.SetInt("Negative", int.MinValue);
            store.SetFloat("EffectVolume", 0.1f);
            // Quotes, SQL text and non-ASCII letters have to come back as plain data, with the
            // table still there afterwards.
            store.SetString("deckName_0", "여우 <b>'; DROP TABLE progress; --");
            store.SetString("Empty", "");
            // Two writes to one key: the later one wins, so 7 is expected after reopening.
            store.SetInt("RewardCount", 5);
            store.SetInt("RewardCount", 7);
        }
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            Assert.Equal(3, store.GetInt("numOfDeck", 1));
            Assert.Equal(int.MinValue, store.GetInt("Negative"));
            // Exact equality is intended: a float widened to SQLite's 8-byte real and narrowed
            // again loses nothing.
            Assert.Equal(0.1f, store.GetFloat("EffectVolume", 0.5f));
            Assert.Equal("여우 <b>'; DROP TABLE progress; --", store.GetString("deckName_0"));
            // A stored empty string is a value and not a missing key, so HasKey is true and the
            // default on the next read is not used.
            Assert.True(store.HasKey("Empty"));
            Assert.Equal("", store.GetString("Empty", "default"));
            Assert.Equal(7, store.GetInt("RewardCount"));
            // Keys are case-sensitive.
            Assert.False(store.HasKey("rewardcount"));
        }
    }

    [Fact]
    public void A_store_written_by_an_earlier_version_reads_the_same_and_new_rows_keep_its_form()
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        // Works on a copy, so that the writes below leave the stored sample as it was for the next
        // run.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Stores", "progress-written-before.db"), db);
        // Values are boxed with their exact type: Whole is the float 3, not the int 3, so the type
        // has to be read back as well as the number.
        var expected = new Dictionary<string, object>
        {
            ["numOfDeck"] = 3, ["Negative"] = int.MinValue, ["Largest"] = int.MaxValue, ["HighScore"] = 12,
            ["EffectVolume"] = 0.1f, ["Tiny"] = 1e-30f, ["Whole"] = 3f,
            ["deckName_0"] = "여우 <b>'; DROP TABLE progress; --", ["Empty"] = "", ["Lines"] = "a\nb\0c",
        };
        for (int i = 0; i < 8; i++) expected["0playerDeckCardNum_" + i] = "card" + i;
        var errors = new StringWriter();
        using (var store = SqliteStore.Open(db, errors))
        {
            // Compared before any write, as the calls below change the contents.
            Assert.Equal(expected, new Dictionary<string, object>(store.Values));
            store.SetInt("Added", -5);
            store.SetFloat("AddedVolume", 0.75f);
            store.SetString("AddedName", "b\0");
            store.SetString("AddedEmpty", "");
            store.DeleteKey("Whole");
        }
        // Opening a store in the older form must be silent: no warning, and no report of damage.
        Assert.Equal("", errors.ToString());

        // Read the way any SQLite reader would: one row per key, its type named, its value in SQLite's own kind.
        var rows = new Dictionary<string, (string Type, object Value)>();
        // Opened only after the store is disposed. Pooling is off so that disposing the connection
        // really releases the file and the folder can be removed.
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False;Mode=ReadOnly"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, type, value FROM progress";
            // Rows go in with Dictionary.Add, which throws on a repeated key, so a second row for
            // one key fails the test.
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add(r.GetString(0), (r.GetString(1), r.GetValue(2)));
        }
        // Ten listed entries and eight card slots make 18; four keys were added and one deleted,
        // which leaves 21 rows.
        Assert.Equal(expected.Count + 4 - 1, rows.Count);
        Assert.False(rows.ContainsKey("Whole"));
        // SQLite hands integers back as long and reals as double, hence the casts. The float 0.1f
        // widens to about 0.10000000149, so comparing with the double 0.1 would fail.
        Assert.Equal(("int", (object)-5L), rows["Added"]);
        Assert.Equal(("int", (object)(long)int.MinValue), rows["Negative"]);
        Assert.Equal(("float", (object)(double)0.75f), rows["AddedVolume"]);
        Assert.Equal(("float", (object)(double)0.1f), rows["EffectVolume"]);
        Assert.Equal(("string", (object)"b\0"), rows["AddedName"]);
        Assert.Equal(("string", (object)""), rows["AddedEmpty"]);
        Assert.Equal(("string", (object)"a\nb\0c"), rows["Lines"]);
    }

    /// <summary>
    /// A read matches on the stored type and does not convert: the string "12" is not parsed as an
    /// int, and the float 2 is not taken as one although it is whole.
    /// </summary>
    [Fact]
    public void A_key_read_as_another_type_gives_the_default()
    {
        using var dir = new TempFolder();
        // Disposal runs in reverse order of declaration, so the store closes before its folder
        // goes.
        using var store = SqliteStore.Open(dir.File("progress.db"), TextWriter.Null);
        store.SetString("HighScore", "12");
        store.SetFloat("Volume", 2f);
        store.SetInt("Count", 4);
        Assert.Equal(-1, store.GetInt("HighScore", -1));
        Assert.Equal(-1, store.GetInt("Volume", -1));
        Assert.Equal(-1f, store.GetFloat("Count", -1f));
        Assert.Equal("d", store.GetString("Count", "d"));
        // Writing another type replaces the value.
        store.SetInt("HighScore", 12);
        Assert.Equal(12, store.GetInt("HighScore"));
        Assert.Equal("d", store.GetString("HighScore", "d"));
    }

    [Fact]
    public void Delete_one_and_delete_all_last_across_reopening()
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            store.SetInt("HighScore", 40);
            store.SetInt("CumulativeStar", 90);
            store.DeleteKey("HighScore");
            // Deleting a key that was never written has to pass without an exception.
            store.DeleteKey("NeverWritten");
            Assert.False(store.HasKey("HighScore"));
        }
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            Assert.Equal(0, store.GetInt("HighScore"));
            Assert.Equal(90, store.GetInt("CumulativeStar"));
            // Gives DeleteAll one key from this session and one, CumulativeStar, from the session
            // before; both must be gone after the next opening.
            store.SetString("deckName_1", "Forest");
            store.DeleteAll();
            Assert.False(store.HasKey("CumulativeStar"));
        }
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            Assert.False(store.HasKey("CumulativeStar"));
            Assert.False(store.HasKey("deckName_1"));
            // An emptied store must still accept writes.
            store.SetInt("numOfDeck", 2);
            Assert.Equal(2, store.GetInt("numOfDeck", 1));
        }
    }

    /// <summary>A closed store with 200 keys; its journal has been folded into the file.</summary>
    private static void WriteStore(string db, int keys = 200)
    {
        using var store = SqliteStore.Open(db, TextWriter.Null);
        // 200 values of 200 characters come to over 40,000 bytes, enough to spread the table over
        // several 4096-byte pages, which the scribbling case relies on.
        store.RunBatch(() =>
        {
            for (int i = 0; i < keys; i++) store.SetString("key" + i, new string('x', 200));
        });
    }

    /// <summary>The journal of an open store with unsaved-to-file changes, as a kill would leave it.</summary>
    private static byte[] LiveJournal(string db)
    {
        using var store = SqliteStore.Open(db, TextWriter.Null);
        store.SetInt("numOfDeck", 5);
        store.SetString("deckName_0", "last run");
        // Read while the store is still open, because SQLite folds the journal into the database
        // and removes it when the last connection closes. Sharing has to allow writing, as SQLite
        // holds the file open for that.
        using var f = new FileStream(db + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Snapshot of the folder's files by name, taken before and after opening to show which bytes
    /// changed. Subfolders are not included.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// keysLeft is the number of values expected right after opening. storeGoesOn marks the case
    /// where the database itself is good and stays in use, so only the journal beside it is set
    /// aside.
    /// </summary>
    [Theory]
    [InlineData("text", "not a database", 0, false)]
    [InlineData("scribbled", "damaged", 0, false)]
    // The table reads whole: its rows are carried into the new store.
    [InlineData("cut short", "damaged", 100, false)]
    [InlineData("empty", "is empty", 0, false)]
    [InlineData("journal without its database", "without its database", 0, false)]
    [InlineData("journal that is not one", "journal", 200, true)]
    public void What_cannot_be_read_is_kept_aside_named_in_one_line_and_a_store_starts(string kind, string reason, int keysLeft, bool storeGoesOn)
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        switch (kind)
        {
            case "text":
                File.WriteAllText(db, "this is not a database, but it may be someone's only copy of their progress\n");
                break;
            case "scribbled":
                WriteStore(db);
                // Overwrites bytes 4196 to 12387 and leaves the first page, with the file header,
                // intact.
                using (var f = new FileStream(db, FileMode.Open))
                {
                    // The file still opens but its tables are broken.
                    f.Position = 4096 + 100;
                    f.Write(Enumerable.Repeat((byte)0xA5, 8192).ToArray());
                }
                break;
            case "cut short":
                using (var store = SqliteStore.Open(db, TextWriter.Null))
                    store.RunBatch(() => { for (int i = 0; i < 100; i++) store.SetInt("k" + i, i * 7); });
                // A few bytes gone: the table reads, but its key index points past the end.
                using (var f = new FileStream(db, FileMode.Open)) f.SetLength(f.Length - 3);
                break;
            case "empty":
                // SQLite itself takes a zero-byte file for a new database, so the store has to
                // notice this case and report it.
                File.WriteAllBytes(db, []);
                break;
            case "journal without its database":
                // The order matters: closing the store inside LiveJournal folds the journal into
                // the database, so the saved bytes are put back alone once both files are deleted.
                var journal = LiveJournal(db);
                File.Delete(db);
                File.Delete(db + "-wal");
                File.WriteAllBytes(db + "-wal", journal);
                break;
            case "journal that is not one":
                WriteStore(db);
                File.WriteAllBytes(db + "-wal", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
                break;
        }
        var before = Files(dir.Path);

        var errors = new StringWriter();
        using (var store = SqliteStore.Open(db, errors))
        {
            Assert.Equal(keysLeft, store.Values.Count);
            store.SetInt("numOfDeck", 2);
        }

        var line = Assert.Single(errors.ToString().TrimEnd('\n').Split('\n'));
        Assert.Contains(reason, line);
        // Nothing is deleted: every file that was there is still there, byte for byte, under the name the line gives
        // (a good database beside a broken journal is the store itself and goes on).
        var after = Files(dir.Path);
        // The prefix includes the full file name, so "progress.db.broken-" does not also match a
        // kept "progress.db-wal" file.
        foreach (var (name, bytes) in before)
        {
            if (storeGoesOn && name == "progress.db") continue;
            var kept = Assert.Single(after, a => a.Key.StartsWith(name + ".broken-", StringComparison.Ordinal));
            Assert.Equal(bytes, kept.Value);
            Assert.Contains(kept.Key, line);
        }
        // The store that took over must save to disk like any other: the value set above is read
        // by a fresh instance.
        using (var store = SqliteStore.Open(db, TextWriter.Null)) Assert.Equal(2, store.GetInt("numOfDeck", 1));
        if (kind == "cut short") Assert.Contains(", untouched, and a new one was started with the 100 values that could still be read from it.", line);
    }

    [Fact]
    public void Rows_on_the_pages_around_a_damaged_one_are_carried_into_the_new_store_with_their_values()
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        const int keys = 600;
        // Each value carries its own index, such as "27:" followed by 150 times 'b', so a value
        // carried over under the wrong key is noticed.
        string Value(int i) => i + ":" + new string((char)('a' + i % 26), 150);
        using (var store = SqliteStore.Open(db, TextWriter.Null))
            store.RunBatch(() => { for (int i = 0; i < keys; i++) store.SetString("key" + i, Value(i)); });
        using (var f = new FileStream(db, FileMode.Open))
        {
            // One page in the middle of the table, scribbled over.
            f.Position = f.Length / 4096 / 3 * 4096;
            f.Write(Enumerable.Range(0, 4096).Select(i => (byte)(i * 13 + 5)).ToArray());
        }
        var damaged = File.ReadAllBytes(db);

        var errors = new StringWriter();
        using (var store = SqliteStore.Open(db, errors))
        {
            var carried = store.Values;
            // At least 450 and at most 599 of the 600: losing nothing would mean that the damage
            // missed the table.
            Assert.InRange(carried.Count, keys * 3 / 4, keys - 1);
            foreach (var (key, value) in carried) Assert.Equal(Value(int.Parse(key[3..])), value);
            Assert.Contains($"with the {carried.Count} values that could still be read from it", errors.ToString());
        }
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "progress.db.broken-*"))));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("another database")]
    [InlineData("another progress table")]
    [InlineData("read-only")]
    public void A_place_that_cannot_hold_the_store_gives_one_line_and_a_store_in_memory_for_the_run(string kind)
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        bool readOnly = false;
        int keysRead = 0;
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(db);
                break;
            case "another database":
            case "another progress table":
                using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    conn.Open();
                    using var cmd = conn.CreateCommand();
                    // The second table shares the store's table name but not its columns, so the
                    // name alone must not pass for a progress store.
                    cmd.CommandText = kind == "another database"
                        ? "CREATE TABLE accounts (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO accounts VALUES (1, 'kim')"
                        : "CREATE TABLE progress (day INTEGER, note TEXT); INSERT INTO progress VALUES (1, 'sunny')";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "read-only":
                WriteStore(db, keys: 3);
                // The file stays writable on disk; only the argument asks for read-only. Its three
                // values must still be loaded into the memory store.
                readOnly = true;
                keysRead = 3;
                break;
        }
        var before = Files(dir.Path);

        var errors = new StringWriter();
        var (store, saved) = SqliteStore.OpenOrKeepInMemory(db, errors, readOnly);
        Assert.False(saved);
        Assert.IsType<MemoryStore>(store);
        Assert.Equal(keysRead, ((MemoryStore)store).Keys.Count);
        store.SetInt("numOfDeck", 2);
        Assert.Equal(2, store.GetInt("numOfDeck"));

        var line = Assert.Single(errors.ToString().TrimEnd('\n').Split('\n'));
        Assert.Contains("--data-dir", line);
        Assert.Contains("saves nothing", line);
        // Whatever was at the path keeps its bytes, even though the run went on and set a value.
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(dir.File(name)));
    }

    [Fact]
    public void A_line_break_in_a_path_is_shown_as_an_escape() =>
        Assert.Equal("/tmp/a\\nb\\u0007", SqliteStore.Shown("/tmp/a\nb\u0007"));

    [Fact]
    public void Writes_reported_as_done_survive_the_process_being_killed()
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        // HighScore is written twice and Temp is set and then deleted, so the order of the writes
        // must survive the kill too, not just their presence.
        RunProbeAndKill(["set-int", "HighScore", "41", "set-float", "EffectVolume", "0.25", "set-string", "deckName_0", "숲 속 친구들",
            "set-int", "Temp", "1", "delete", "Temp", "set-int", "HighScore", "42"], "done");
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            Assert.Equal(42, store.GetInt("HighScore"));
            Assert.Equal(0.25f, store.GetFloat("EffectVolume"));
            Assert.Equal("숲 속 친구들", store.GetString("deckName_0"));
            Assert.False(store.HasKey("Temp"));
        }

        // Killed in the middle of a stream of writes: everything reported before the kill is there.
        int reported = RunProbeAndKill(["ints", "100000"], "wrote 150");
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            // Covers n0 to n150, as the kill follows the line "wrote 150". The default of -1 keeps
            // a missing n0 from passing as the value 0.
            for (int n = 0; n <= reported; n++) Assert.Equal(n, store.GetInt("n" + n, -1));
        }

        RunProbeAndKill(["delete-all"], "done");
        using (var store = SqliteStore.Open(db, TextWriter.Null)) Assert.False(store.HasKey("HighScore"));

        // Runs the probe on the same database, kills it once it prints killAfter, and returns the
        // last number it reported, or -1 if there was none.
        int RunProbeAndKill(string[] commands, string killAfter)
        {
            var psi = DesktopProcess.StartInfo("Hexapaw.StoreProbe", [db, .. commands]);
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background; otherwise a full pipe could block the
            // probe while this side waits for its output.
            var errors = p.StandardError.ReadToEndAsync();
            int last = -1;
            var watch = Stopwatch.StartNew();
            while (true)
            {
                var line = p.StandardOutput.ReadLine();
                // A null line means the output has closed, so the probe ended before it could be
                // killed.
                if (line == null) Assert.Fail("the probe stopped early: " + errors.Result);
                if (line.StartsWith("wrote ", StringComparison.Ordinal)) last = int.Parse(line[6..]);
                if (line == killAfter)
                {
                    p.Kill();
                    break;
                }
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the probe took too long");
            }
            // Waits for the process to be gone before the caller opens the database again. An exit
            // code of zero would mean that it finished normally and the kill proved nothing.
            Assert.True(p.WaitForExit(30_000));
            Assert.NotEqual(0, p.ExitCode);
            return last;
        }
    }
}
