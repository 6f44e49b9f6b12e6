using System.Globalization;
using Hexapaw.Engine;
using Microsoft.Data.Sqlite;

namespace Hexapaw.Desktop;

/// <summary>
/// Saved progress in one SQLite file. Every write is its own committed transaction in WAL mode with
/// synchronous=FULL, so a value is on disk when the setter returns, even if the process is killed
/// right after. The whole table is small, so it is also kept in memory: reads never touch the disk and
/// a write that would not change anything is skipped.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    public const string FileName = "progress.db";

    private const string IntType = "int", FloatType = "float", StringType = "string";

    private readonly SqliteConnection connection;
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly SqliteCommand upsert, deleteOne, deleteAll;
    private readonly SqliteParameter pKey, pType, pValue, pDeleteKey;
    private readonly TextWriter errors;
    private bool reportedWriteFailure;

    private SqliteStore(SqliteConnection connection, TextWriter errors)
    {
        this.connection = connection;
        this.errors = errors;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO progress(key, type, value) VALUES ($key, $type, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        pKey = upsert.Parameters.Add("$key", SqliteType.Text);
        pType = upsert.Parameters.Add("$type", SqliteType.Text);
        pValue = upsert.Parameters.Add("$value", SqliteType.Blob);
        deleteOne = connection.CreateCommand();
        deleteOne.CommandText = "DELETE FROM progress WHERE key = $key";
        pDeleteKey = deleteOne.Parameters.Add("$key", SqliteType.Text);
        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM progress";
    }

    public string Path => connection.DataSource;

    /// <summary>Every stored key with its value (an int, a float or a string), as this run sees them.</summary>
    public IReadOnlyDictionary<string, object> Values => cache;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. A file that is not a SQLite database, or
    /// one that is damaged, is renamed to "&lt;name&gt;.broken-&lt;time&gt;" and kept; a one-line notice goes to
    /// <paramref name="errors"/> and a fresh store is made in its place.
    /// </summary>
    public static SqliteStore Open(string path, TextWriter errors)
    {
        path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        try
        {
            return OpenChecked(path, errors);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            string kept = MoveAside(path);
            errors.WriteLine($"Hexapaw: the saved progress file {path} is not a readable database ({Reason(e)}); " +
                             $"it was kept as {kept} and a new one was started.");
            return OpenChecked(path, errors);
        }
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */;

    private static string Reason(SqliteException e) => e.SqliteErrorCode == 26 ? "not a database" : "damaged";

    private static SqliteStore OpenChecked(string path, TextWriter errors)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The file may be renamed aside after a failed open; a pooled handle would keep it busy.
            Pooling = false,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = FULL");
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new SqliteException("quick_check: " + result, 11);
            }
            Exec(conn, "CREATE TABLE IF NOT EXISTS progress (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
            var store = new SqliteStore(conn, errors);
            store.Load();
            return store;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Load()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM progress";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            object? value = r.GetString(1) switch
            {
                IntType when !r.IsDBNull(2) => (int)r.GetInt64(2),
                FloatType when !r.IsDBNull(2) => (float)r.GetDouble(2),
                StringType when !r.IsDBNull(2) => r.GetString(2),
                _ => null, // a row this version does not understand reads as absent
            };
            if (value != null) cache[key] = value;
        }
    }

    /// <summary>Moves the store file and its journal files aside under one new name; returns that name.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    public int GetInt(string key, int defaultValue = 0) => cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => cache.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => cache.ContainsKey(key);

    public void SetInt(string key, int value) => Write(key, IntType, value);
    public void SetFloat(string key, float value) => Write(key, FloatType, value);
    public void SetString(string key, string value) => Write(key, StringType, value ?? "");

    public void DeleteKey(string key)
    {
        if (!cache.Remove(key) && !diskBehind) return;
        pDeleteKey.Value = key;
        Run(deleteOne, key);
    }

    public void DeleteAll()
    {
        cache.Clear();
        Run(deleteAll, "every key");
    }

    private void Write(string key, string type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!diskBehind && cache.TryGetValue(key, out var old) && old.Equals(value)) return;
        cache[key] = value;
        pKey.Value = key;
        pType.Value = type;
        pValue.Value = value switch
        {
            float f => (double)f,
            _ => value,
        };
        pValue.SqliteType = value switch
        {
            int => SqliteType.Integer,
            float => SqliteType.Real,
            _ => SqliteType.Text,
        };
        Run(upsert, key);
    }

    // The game cannot act on a failed save (a full disk, a folder gone); it keeps the value for this
    // run and the player is told once why progress may not be kept. Inside a batch the first failure
    // stops the batch's disk writes: the rest would land outside the transaction if SQLite has already
    // rolled it back, and the batch is then rolled back whole.
    private void Run(SqliteCommand cmd, string what)
    {
        if (batch != null && batchFailure != null) return;
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            diskBehind = true;
            if (batch != null) batchFailure = e;
            else ReportWriteFailure($"'{what}'", e);
        }
    }

    private void ReportWriteFailure(string what, SqliteException e)
    {
        if (reportedWriteFailure) return;
        reportedWriteFailure = true;
        errors.WriteLine($"Hexapaw: could not save {what} to {Path}: {OneLine(e.Message)}");
    }

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private SqliteTransaction? batch;
    private SqliteException? batchFailure;
    // Set once a write has failed: the cache may then differ from the disk, so no write is skipped as unchanged.
    private bool diskBehind;

    public void RunBatch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (batch != null)
        {
            changes();
            return;
        }
        var before = new Dictionary<string, object>(cache, StringComparer.Ordinal);
        try
        {
            batch = connection.BeginTransaction();
        }
        catch (SqliteException e)
        {
            // The batch cannot start (a locked or vanished file): its values are kept for this run only.
            diskBehind = true;
            ReportWriteFailure("progress", e);
            changes();
            return;
        }
        upsert.Transaction = deleteOne.Transaction = deleteAll.Transaction = batch;
        batchFailure = null;
        try
        {
            changes();
            if (batchFailure == null)
            {
                try
                {
                    batch.Commit();
                }
                catch (SqliteException e)
                {
                    batchFailure = e;
                }
            }
            if (batchFailure != null)
            {
                RollBack();
                ReportWriteFailure("progress", batchFailure);
            }
        }
        catch
        {
            RollBack();
            cache.Clear();
            foreach (var kv in before) cache[kv.Key] = kv.Value;
            throw;
        }
        finally
        {
            upsert.Transaction = deleteOne.Transaction = deleteAll.Transaction = null;
            batch.Dispose();
            batch = null;
            batchFailure = null;
        }
    }

    private void RollBack()
    {
        try
        {
            batch!.Rollback();
        }
        catch (SqliteException)
        {
            // SQLite has already rolled the transaction back itself (it does so on a full disk or an I/O error).
        }
        catch (InvalidOperationException)
        {
            // The transaction has already ended (a failed commit).
        }
    }

    public void Dispose()
    {
        upsert.Dispose();
        deleteOne.Dispose();
        deleteAll.Dispose();
        connection.Dispose();
    }
}
