using System.Text;
using SQLitePCL;

namespace Hexapaw.Desktop;

/// <summary>A failed SQLite call: its result code and SQLite's own message.</summary>
public sealed class SqliteException(string message, int sqliteErrorCode) : Exception(message)
{
    public int SqliteErrorCode { get; } = sqliteErrorCode;
}

/// <summary>
/// One open SQLite database, spoken to through the native library's own calls: statements are prepared
/// once and every value reaches them as a bound parameter, never as part of the SQL.
/// </summary>
internal sealed class SqliteDatabase : IDisposable
{
    public const int Integer = raw.SQLITE_INTEGER, Float = raw.SQLITE_FLOAT, Text = raw.SQLITE_TEXT, Null = raw.SQLITE_NULL;

    // How long a statement waits for another connection's lock before it gives up.
    private const int BusyTimeoutMs = 30_000;

    static SqliteDatabase() => Batteries_V2.Init();

    private readonly sqlite3 db;

    private SqliteDatabase(sqlite3 db) => this.db = db;

    /// <summary>Opens the file for reading and writing (made when missing), or only for reading.</summary>
    public static SqliteDatabase Open(string path, bool readOnly)
    {
        int flags = readOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        int rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            var e = Failure(rc, db);
            db?.Dispose();
            throw e;
        }
        raw.sqlite3_busy_timeout(db, BusyTimeoutMs);
        return new SqliteDatabase(db);
    }

    /// <summary>The file the database lives in, as SQLite names it.</summary>
    public string FileName => raw.sqlite3_db_filename(db, "main").utf8_to_string() ?? "";

    public bool IsReadOnly => raw.sqlite3_db_readonly(db, "main") == 1;

    public Statement Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Failure(rc, db);
        }
        return new Statement(this, stmt);
    }

    /// <summary>Runs one statement that takes no values to its end.</summary>
    public void Execute(string sql)
    {
        using var st = Prepare(sql);
        st.Run();
    }

    /// <summary>The first column of the first row of one statement as text; null when it gives no row.</summary>
    public string? Scalar(string sql)
    {
        using var st = Prepare(sql);
        try
        {
            return st.Step() ? st.Column(0) : null;
        }
        finally
        {
            st.Reset();
        }
    }

    private static SqliteException Failure(int rc, sqlite3? db)
    {
        string message = (db != null && !db.IsInvalid ? raw.sqlite3_errmsg(db).utf8_to_string() : null)
                         ?? raw.sqlite3_errstr(rc).utf8_to_string() ?? "unknown error";
        return new SqliteException($"SQLite Error {rc}: '{message}'.", rc);
    }

    public void Dispose() => db.Dispose();

    /// <summary>A prepared statement. Values are bound by position (1 for the first), and text goes in and
    /// out whole, with its length, so a string holding a NUL character is kept as it is.</summary>
    public sealed class Statement(SqliteDatabase owner, sqlite3_stmt stmt) : IDisposable
    {
        public void Bind(int index, long value) => Check(raw.sqlite3_bind_int64(stmt, index, value));

        public void Bind(int index, double value) => Check(raw.sqlite3_bind_double(stmt, index, value));

        public void Bind(int index, string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            // An empty span would reach SQLite as a null pointer, which binds NULL instead of empty text.
            Check(value.Length == 0
                ? raw.sqlite3_bind_text(stmt, index, "")
                : raw.sqlite3_bind_text(stmt, index, Encoding.UTF8.GetBytes(value)));
        }

        /// <summary>Moves to the next row: true when there is one, false at the end; throws when SQLite fails.</summary>
        public bool Step()
        {
            int rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_ROW) return true;
            if (rc == raw.SQLITE_DONE) return false;
            var e = Failure(rc, owner.db);
            raw.sqlite3_reset(stmt);
            throw e;
        }

        /// <summary>Runs the statement to its end and makes it ready to run again, its values unbound.</summary>
        public void Run()
        {
            try
            {
                while (Step()) { }
            }
            finally
            {
                Reset();
            }
        }

        public void Reset()
        {
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
        }

        public int ColumnType(int column) => raw.sqlite3_column_type(stmt, column);

        public long ColumnInt64(int column) => raw.sqlite3_column_int64(stmt, column);

        public double ColumnDouble(int column) => raw.sqlite3_column_double(stmt, column);

        /// <summary>The column as text (SQLite converts a number); null for NULL.</summary>
        public string? Column(int column)
        {
            if (raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL) return null;
            // Asking for the text first makes SQLite convert a number; the span then holds its bytes and length.
            raw.sqlite3_column_text(stmt, column);
            return Encoding.UTF8.GetString(raw.sqlite3_column_blob(stmt, column));
        }

        private void Check(int rc)
        {
            if (rc != raw.SQLITE_OK) throw Failure(rc, owner.db);
        }

        public void Dispose() => stmt.Dispose();
    }
}
