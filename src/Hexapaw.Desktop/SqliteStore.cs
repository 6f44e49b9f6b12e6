using System.Globalization;
using Hexapaw.Engine;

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

    private readonly SqliteDatabase connection;
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly SqliteDatabase.Statement upsert, deleteOne, deleteAll;
    private readonly TextWriter errors;
    private bool reportedWriteFailure;

    private SqliteStore(SqliteDatabase connection, TextWriter errors)
    {
        this.connection = connection;
        this.errors = errors;
        Path = connection.FileName;
        upsert = connection.Prepare("INSERT INTO progress(key, type, value) VALUES (?1, ?2, ?3) " +
                                    "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value");
        deleteOne = connection.Prepare("DELETE FROM progress WHERE key = ?1");
        deleteAll = connection.Prepare("DELETE FROM progress");
    }

    public string Path { get; }

    /// <summary>Every stored key with its value (an int, a float or a string), as this run sees them.</summary>
    public IReadOnlyDictionary<string, object> Values => cache;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Nothing there is ever deleted: a file that
    /// is not a SQLite database, a damaged one, an empty one, a journal without its database and a journal
    /// that is not one are renamed to "&lt;name&gt;.broken-&lt;time&gt;" and kept, each named in one line on
    /// <paramref name="errors"/>, and a fresh store is made in their place. Throws
    /// <see cref="StoreUnusableException"/> when the place cannot hold the store at all (a folder of that
    /// name, a database of another kind, a folder that cannot be written).
    /// </summary>
    /// <param name="readOnly">Open the file only for reading, as a folder without write access would.</param>
    public static SqliteStore Open(string path, TextWriter errors, bool readOnly = false)
    {
        path = System.IO.Path.GetFullPath(path);
        string folder = System.IO.Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException($"the folder {Shown(folder)} for saved progress cannot be made ({OneLine(e.Message)}); " +
                                             "choose another with --data-dir DIR", e);
        }
        if (Directory.Exists(path))
            throw new StoreUnusableException($"{Shown(path)} is a folder, not a saved progress file; move it away or choose another folder with --data-dir DIR");
        try
        {
            KeepAsideWhatCannotBeRead(path, errors);
            try
            {
                return OpenChecked(path, errors, readOnly);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                string kept = MoveAside(path);
                var rows = Salvage(kept);
                var fresh = OpenChecked(path, errors, readOnly);
                try
                {
                    if (rows.Count > 0) fresh.RunBatch(() => { foreach (var (key, value) in rows) fresh.Set(key, value); });
                }
                catch
                {
                    fresh.Dispose();
                    throw;
                }
                errors.WriteLine($"Hexapaw: the saved progress file {Shown(path)} is not a readable database ({Reason(e)}); " +
                                 $"it was kept as {Shown(kept)}" + (rows.Count > 0
                                     ? $", untouched, and a new one was started with the {rows.Count} values that could still be read from it."
                                     : " and a new one was started."));
                return fresh;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 8 /* READONLY */ or 14 /* CANTOPEN */ or 23 /* AUTH */)
        {
            throw new StoreUnusableException($"the saved progress in {Shown(folder)} cannot be written ({OneLine(e.Message)}); " +
                                             "make the folder writable or choose another with --data-dir DIR", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException($"the saved progress in {Shown(folder)} cannot be kept there ({OneLine(e.Message)}); " +
                                             "make the folder writable or choose another with --data-dir DIR", e);
        }
    }

    /// <summary>
    /// The store for a game: the file at <paramref name="path"/> when it can be used, otherwise (after one
    /// line on <paramref name="errors"/> saying why and what to do) a store kept in memory for this run,
    /// holding whatever could still be read from the file. <c>Saved</c> tells which.
    /// </summary>
    public static (IKeyValueStore Store, bool Saved) OpenOrKeepInMemory(string path, TextWriter errors, bool readOnly = false)
    {
        try
        {
            return (Open(path, errors, readOnly), true);
        }
        catch (Exception e) when (e is StoreUnusableException or SqliteException or IOException or UnauthorizedAccessException)
        {
            var memory = new MemoryStore();
            int read = ReadCopy(System.IO.Path.GetFullPath(path), memory);
            string why = e is StoreUnusableException ? e.Message : $"the saved progress {Shown(path)} cannot be used ({OneLine(e.Message)})";
            errors.WriteLine($"Hexapaw: {why}. This run keeps its progress in memory and saves nothing" +
                             (read > 0 ? $" (it starts from the {read} values read from the file)." : "."));
            return (memory, false);
        }
    }

    /// <summary>Reads the values of a store that cannot be opened in place from a copy of it; how many were read.</summary>
    private static int ReadCopy(string path, MemoryStore into)
    {
        if (!File.Exists(path)) return 0;
        try
        {
            using var copy = new ScratchCopy(path);
            using var store = OpenChecked(copy.Db, TextWriter.Null, readOnly: false);
            foreach (var (key, value) in store.Values)
            {
                switch (value)
                {
                    case int i: into.SetInt(key, i); break;
                    case float f: into.SetFloat(key, f); break;
                    case string t: into.SetString(key, t); break;
                }
            }
            return store.Values.Count;
        }
        catch (Exception e) when (e is StoreUnusableException or SqliteException or IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>A store file and its journal copied into a fresh temporary folder, so that reading the copy
    /// never changes the original; the folder goes when the copy is disposed.</summary>
    private sealed class ScratchCopy : IDisposable
    {
        private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hexapaw-copy-" + Guid.NewGuid().ToString("N"));

        public string Db { get; }

        public ScratchCopy(string original)
        {
            Directory.CreateDirectory(folder);
            Db = System.IO.Path.Combine(folder, FileName);
            try
            {
                File.Copy(original, Db);
                if (File.Exists(original + "-wal")) File.Copy(original + "-wal", Db + "-wal");
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The rows that can still be read from a damaged store file, read from a copy so that the kept file
    /// stays exactly as it was. The table is walked in the order rows were added; where a damaged page
    /// stops the walk it goes on past it, so one bad page costs only its own rows. A key met twice (a
    /// damaged index lets a write add a second row) keeps its later value.
    /// </summary>
    private static Dictionary<string, object> Salvage(string keptPath)
    {
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var copy = new ScratchCopy(keptPath);
            using var conn = SqliteDatabase.Open(copy.Db, readOnly: false);
            long last = long.MinValue, skip = 1;
            for (int attempt = 0; attempt < 24; attempt++)
            {
                try
                {
                    using var r = conn.Prepare("SELECT rowid, key, type, value FROM progress WHERE rowid > ?1 ORDER BY rowid");
                    r.Bind(1, last);
                    while (r.Step())
                    {
                        last = r.ColumnInt64(0);
                        skip = 1;
                        if (SalvagedRow(r) is var (key, value)) rows[key] = value;
                    }
                    break;
                }
                catch (SqliteException)
                {
                    // Past the damaged page: the next rows are further on, by a growing step.
                    if (last == long.MinValue) last = 0;
                    last += skip;
                    skip *= 4;
                }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Nothing more can be read: what was read is kept.
        }
        return rows;
    }

    /// <summary>A row's key and value when both are of the kinds the store writes; null for a row that is not.</summary>
    private static (string, object)? SalvagedRow(SqliteDatabase.Statement r)
    {
        if (r.ColumnType(1) != SqliteDatabase.Text || r.ColumnType(2) != SqliteDatabase.Text) return null;
        int valueType = r.ColumnType(3);
        object? value = r.Column(2) switch
        {
            IntType when valueType == SqliteDatabase.Integer => (int)r.ColumnInt64(3),
            FloatType when valueType is SqliteDatabase.Float or SqliteDatabase.Integer => (float)r.ColumnDouble(3),
            StringType when valueType == SqliteDatabase.Text => r.Column(3),
            _ => null,
        };
        return value == null ? null : (r.Column(1)!, value);
    }

    private void Set(string key, object value)
    {
        switch (value)
        {
            case int i: SetInt(key, i); break;
            case float f: SetFloat(key, f); break;
            case string t: SetString(key, t); break;
        }
    }

    /// <summary>A path as one line of a message: line breaks and other control characters are written as escapes.</summary>
    public static string Shown(string path)
    {
        if (!path.Any(char.IsControl)) return path;
        var sb = new System.Text.StringBuilder(path.Length + 8);
        foreach (char c in path)
        {
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\u{(int)c:X4}",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */;

    private static string Reason(SqliteException e) => e.SqliteErrorCode == 26 ? "not a database" : "damaged";

    /// <summary>
    /// Before SQLite sees them: an empty database file, a journal whose database is missing (SQLite would
    /// delete it) and a journal whose header is not one (SQLite would drop it) are moved aside and named.
    /// </summary>
    private static void KeepAsideWhatCannotBeRead(string path, TextWriter errors)
    {
        var db = new FileInfo(path);
        var wal = new FileInfo(path + "-wal");
        if (db.Exists && db.Length == 0)
        {
            string kept = MoveAside(path);
            errors.WriteLine($"Hexapaw: the saved progress file {Shown(path)} is empty; it was kept as {Shown(kept)} and a new one was started.");
        }
        else if (!db.Exists && wal.Exists && wal.Length > 0)
        {
            string kept = MoveAside(wal.FullName);
            errors.WriteLine($"Hexapaw: the saved progress journal {Shown(wal.FullName)} was found without its database {Shown(path)}; " +
                             $"it was kept as {Shown(kept)} and a new store was started.");
        }
        else if (db.Exists && wal.Exists && wal.Length > 0 && !IsJournal(wal.FullName))
        {
            string kept = MoveAside(wal.FullName);
            errors.WriteLine($"Hexapaw: the saved progress journal {Shown(wal.FullName)} is damaged; it was kept as {Shown(kept)} " +
                             "and the progress is read from the database without it (the last changes may be missing).");
        }
    }

    /// <summary>Whether a file starts with a write-ahead log header that SQLite would accept (magic, version, checksum).</summary>
    private static bool IsJournal(string walPath)
    {
        var header = new byte[32];
        using (var f = File.OpenRead(walPath))
        {
            if (f.ReadAtLeast(header, 32, throwOnEndOfStream: false) < 32) return false;
        }
        uint magic = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (0x377f0682 or 0x377f0683)) return false;
        if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)) != 3007000) return false;
        bool bigEndian = (magic & 1) == 1;
        uint Word(int at) => bigEndian
            ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(at))
            : System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(at));
        uint s0 = 0, s1 = 0;
        for (int i = 0; i < 24; i += 8)
        {
            s0 += Word(i) + s1;
            s1 += Word(i + 4) + s0;
        }
        return s0 == System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24))
            && s1 == System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
    }

    private static SqliteStore OpenChecked(string path, TextWriter errors, bool readOnly)
    {
        var conn = SqliteDatabase.Open(path, readOnly);
        SqliteStore? store = null;
        try
        {
            // integrity_check, unlike quick_check, also finds an index that disagrees with its table (a file
            // cut short), which would otherwise let a later write leave two rows for one key. Only the file is
            // checked (and set to WAL below): naming no database would also open the connection's empty
            // temporary one, with a page cache of its own.
            var result = conn.Scalar("PRAGMA main.integrity_check(1)");
            if (result != "ok") throw new SqliteException("integrity_check: " + result, 11);
            // Another program's database is left exactly as it is.
            CheckShape(conn, path);
            // Fails here, not at the first save, when the file or its folder cannot be written (SQLite
            // quietly opens a file it may not write for reading only).
            if (conn.IsReadOnly)
                throw new SqliteException("the file can only be read", 8);
            conn.Execute("PRAGMA main.journal_mode = WAL");
            conn.Execute("PRAGMA synchronous = FULL");
            conn.Execute("BEGIN IMMEDIATE");
            conn.Execute("CREATE TABLE IF NOT EXISTS progress (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
            conn.Execute("COMMIT");
            store = new SqliteStore(conn, errors);
            store.Load();
            return store;
        }
        catch
        {
            if (store != null) store.Dispose();
            else conn.Dispose();
            throw;
        }
    }

    /// <summary>A database that holds other tables, or a progress table of other columns, belongs to something else.</summary>
    private static void CheckShape(SqliteDatabase conn, string path)
    {
        var tables = new List<string>();
        using (var r = conn.Prepare("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite!_%' ESCAPE '!'"))
        {
            while (r.Step()) tables.Add(r.Column(0) ?? "");
        }
        if (tables.Count == 0) return;
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (tables.Contains("progress"))
        {
            using var r = conn.Prepare("SELECT name FROM pragma_table_info('progress')");
            while (r.Step()) columns.Add(r.Column(0) ?? "");
        }
        if (!columns.SetEquals(["key", "type", "value"]))
            throw new StoreUnusableException($"{Shown(path)} is a database of another kind (it holds no table of saved progress); " +
                                             "move it away or choose another folder with --data-dir DIR");
    }

    private void Load()
    {
        using var r = connection.Prepare("SELECT key, type, value FROM progress");
        while (r.Step())
        {
            // The key column is NOT NULL; its type column is too, so a NULL there is a row of no known type.
            string key = r.Column(0)!;
            bool hasValue = r.ColumnType(2) != SqliteDatabase.Null;
            object? value = r.Column(1) switch
            {
                IntType when hasValue => (int)r.ColumnInt64(2),
                FloatType when hasValue => (float)r.ColumnDouble(2),
                StringType when hasValue => r.Column(2),
                _ => null, // a row this version does not understand reads as absent
            };
            if (value != null) cache[key] = value;
        }
    }

    /// <summary>Moves a file (and, for the store file, its journal files) aside under one new name; returns that name.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        File.Move(path, target);
        if (path.EndsWith("-wal", StringComparison.Ordinal)) return target;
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
        deleteOne.Bind(1, key);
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
        upsert.Bind(1, key);
        upsert.Bind(2, type);
        switch (value)
        {
            case int i: upsert.Bind(3, i); break;
            case float f: upsert.Bind(3, (double)f); break;
            default: upsert.Bind(3, (string)value); break;
        }
        Run(upsert, key);
    }

    // The game cannot act on a failed save (a full disk, a folder gone); it keeps the value for this
    // run and the player is told once why progress may not be kept. Inside a batch the first failure
    // stops the batch's disk writes: the rest would land outside the transaction if SQLite has already
    // rolled it back, and the batch is then rolled back whole.
    private void Run(SqliteDatabase.Statement cmd, string what)
    {
        if (batch && batchFailure != null)
        {
            cmd.Reset();
            return;
        }
        try
        {
            cmd.Run();
        }
        catch (SqliteException e)
        {
            diskBehind = true;
            if (batch) batchFailure = e;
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

    private bool batch;
    private SqliteException? batchFailure;
    // Set once a write has failed: the cache may then differ from the disk, so no write is skipped as unchanged.
    private bool diskBehind;

    public void RunBatch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (batch)
        {
            changes();
            return;
        }
        var before = new Dictionary<string, object>(cache, StringComparer.Ordinal);
        try
        {
            connection.Execute("BEGIN IMMEDIATE");
        }
        catch (SqliteException e)
        {
            // The batch cannot start (a locked or vanished file): its values are kept for this run only.
            diskBehind = true;
            ReportWriteFailure("progress", e);
            changes();
            return;
        }
        batch = true;
        batchFailure = null;
        bool open = true;
        try
        {
            changes();
            if (batchFailure == null)
            {
                try
                {
                    connection.Execute("COMMIT");
                    open = false;
                }
                catch (SqliteException e)
                {
                    batchFailure = e;
                }
            }
            if (batchFailure != null)
            {
                RollBack();
                open = false;
                ReportWriteFailure("progress", batchFailure);
            }
        }
        catch
        {
            if (open) RollBack();
            open = false;
            cache.Clear();
            foreach (var kv in before) cache[kv.Key] = kv.Value;
            throw;
        }
        finally
        {
            if (open) RollBack();
            batch = false;
            batchFailure = null;
        }
    }

    private void RollBack()
    {
        try
        {
            connection.Execute("ROLLBACK");
        }
        catch (SqliteException)
        {
            // SQLite has already rolled the transaction back itself (it does so on a full disk or an I/O error,
            // and after a failed commit).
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

/// <summary>Why saved progress cannot be kept where it was asked for: one line that says what to do.</summary>
public sealed class StoreUnusableException(string message, Exception? inner = null) : Exception(message, inner);
