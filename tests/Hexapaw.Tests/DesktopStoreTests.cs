using System.Diagnostics;
using Hexapaw.Desktop;

namespace Hexapaw.Tests;

public class DesktopStoreTests
{
    [Fact]
    public void Values_of_each_type_round_trip_and_survive_reopening()
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            Assert.Equal(1, store.GetInt("numOfDeck", 1));
            Assert.Equal(0.5f, store.GetFloat("EffectVolume", 0.5f));
            Assert.Equal("", store.GetString("0playerDeckCardNum_3"));
            store.SetInt("numOfDeck", 3);
            store.SetInt("Negative", int.MinValue);
            store.SetFloat("EffectVolume", 0.1f);
            store.SetString("deckName_0", "여우 <b>'; DROP TABLE progress; --");
            store.SetString("Empty", "");
            store.SetInt("RewardCount", 5);
            store.SetInt("RewardCount", 7);
        }
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            Assert.Equal(3, store.GetInt("numOfDeck", 1));
            Assert.Equal(int.MinValue, store.GetInt("Negative"));
            Assert.Equal(0.1f, store.GetFloat("EffectVolume", 0.5f));
            Assert.Equal("여우 <b>'; DROP TABLE progress; --", store.GetString("deckName_0"));
            Assert.True(store.HasKey("Empty"));
            Assert.Equal("", store.GetString("Empty", "default"));
            Assert.Equal(7, store.GetInt("RewardCount"));
            // Keys are case-sensitive.
            Assert.False(store.HasKey("rewardcount"));
        }
    }

    [Fact]
    public void A_key_read_as_another_type_gives_the_default()
    {
        using var dir = new TempFolder();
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
            store.DeleteKey("NeverWritten");
            Assert.False(store.HasKey("HighScore"));
        }
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            Assert.Equal(0, store.GetInt("HighScore"));
            Assert.Equal(90, store.GetInt("CumulativeStar"));
            store.SetString("deckName_1", "Forest");
            store.DeleteAll();
            Assert.False(store.HasKey("CumulativeStar"));
        }
        using (var store = SqliteStore.Open(db, TextWriter.Null))
        {
            Assert.False(store.HasKey("CumulativeStar"));
            Assert.False(store.HasKey("deckName_1"));
            store.SetInt("numOfDeck", 2);
            Assert.Equal(2, store.GetInt("numOfDeck", 1));
        }
    }

    [Theory]
    [InlineData("text")]
    [InlineData("damaged")]
    public void A_file_that_is_not_a_usable_database_is_kept_aside_and_a_fresh_store_starts(string kind)
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
        byte[] original;
        if (kind == "text")
        {
            File.WriteAllText(db, "this is not a database, but it may be someone's only copy of their progress\n");
        }
        else
        {
            using (var store = SqliteStore.Open(db, TextWriter.Null))
            {
                for (int i = 0; i < 200; i++) store.SetString("key" + i, new string('x', 200));
            }
            // Scribble over the pages after the header: the file still opens but its tables are broken.
            using var f = new FileStream(db, FileMode.Open);
            f.Position = 4096 + 100;
            f.Write(Enumerable.Repeat((byte)0xA5, 8192).ToArray());
        }
        original = File.ReadAllBytes(db);

        var errors = new StringWriter();
        using (var store = SqliteStore.Open(db, errors))
        {
            Assert.Equal(1, store.GetInt("numOfDeck", 1));
            store.SetInt("numOfDeck", 2);
        }

        string message = errors.ToString();
        Assert.Single(message.TrimEnd('\n').Split('\n'));
        var kept = Directory.GetFiles(dir.Path, "progress.db.broken-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
        var keptFile = Assert.Single(kept);
        Assert.Contains(keptFile, message);
        Assert.Equal(original, File.ReadAllBytes(keptFile));
        using (var store = SqliteStore.Open(db, TextWriter.Null)) Assert.Equal(2, store.GetInt("numOfDeck", 1));
    }

    [Fact]
    public void Writes_reported_as_done_survive_the_process_being_killed()
    {
        using var dir = new TempFolder();
        string db = dir.File("progress.db");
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
            for (int n = 0; n <= reported; n++) Assert.Equal(n, store.GetInt("n" + n, -1));
        }

        RunProbeAndKill(["delete-all"], "done");
        using (var store = SqliteStore.Open(db, TextWriter.Null)) Assert.False(store.HasKey("HighScore"));

        int RunProbeAndKill(string[] commands, string killAfter)
        {
            var psi = DesktopProcess.StartInfo("Hexapaw.StoreProbe", [db, .. commands]);
            using var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            int last = -1;
            var watch = Stopwatch.StartNew();
            while (true)
            {
                var line = p.StandardOutput.ReadLine();
                if (line == null) Assert.Fail("the probe stopped early: " + errors.Result);
                if (line.StartsWith("wrote ", StringComparison.Ordinal)) last = int.Parse(line[6..]);
                if (line == killAfter)
                {
                    p.Kill();
                    break;
                }
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the probe took too long");
            }
            Assert.True(p.WaitForExit(30_000));
            Assert.NotEqual(0, p.ExitCode);
            return last;
        }
    }
}
