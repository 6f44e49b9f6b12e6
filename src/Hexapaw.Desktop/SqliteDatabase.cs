using System.Runtime.InteropServices;
using System.Text;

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
internal sealed partial class SqliteDatabase : IDisposable
{
    public const int Integer = 1, Float = 2, Text = 3, Null = 5;

    private const int Ok = 0, Row = 100, Done = 101;
    private const int OpenReadOnly = 0x1, OpenReadWrite = 0x2, OpenCreate = 0x4;

    // How long a statement waits for another connection's lock before it gives up.
    private const int BusyTimeoutMs = 30_000;

    private readonly DatabaseHandle db;

    private SqliteDatabase(DatabaseHandle db) => this.db = db;

    /// <summary>Opens the file for reading and writing (made when missing), or only for reading.</summary>
    public static SqliteDatabase Open(string path, bool readOnly)
    {
        int flags = readOnly ? OpenReadOnly : OpenReadWrite | OpenCreate;
        int rc = Native.sqlite3_open_v2(Utf8(path), out var db, flags, IntPtr.Zero);
        if (rc != Ok)
        {
            // SQLite hands out a connection even when opening fails, to say why; it is closed here.
            var e = Failure(rc, db);
            db.Dispose();
            throw e;
        }
        Native.sqlite3_busy_timeout(db, BusyTimeoutMs);
        return new SqliteDatabase(db);
    }

    /// <summary>The file the database lives in, as SQLite names it.</summary>
    public string FileName => Native.Text(Native.sqlite3_db_filename(db, Utf8("main"))) ?? "";

    public bool IsReadOnly => Native.sqlite3_db_readonly(db, Utf8("main")) == 1;

    public Statement Prepare(string sql)
    {
        var bytes = Encoding.UTF8.GetBytes(sql);
        int rc = Native.sqlite3_prepare_v2(db, bytes, bytes.Length, out var stmt, IntPtr.Zero);
        if (rc != Ok)
        {
            stmt.Dispose();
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

    private static SqliteException Failure(int rc, DatabaseHandle? db)
    {
        string message = (db is { IsInvalid: false } ? Native.Text(Native.sqlite3_errmsg(db)) : null)
                         ?? Native.Text(Native.sqlite3_errstr(rc)) ?? "unknown error";
        return new SqliteException($"SQLite Error {rc}: '{message}'.", rc);
    }

    /// <summary>A text as SQLite takes it: UTF-8 ending in a zero byte.</summary>
    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public void Dispose() => db.Dispose();

    /// <summary>A prepared statement. Values are bound by position (1 for the first), and text goes in and
    /// out whole, with its length, so a string holding a NUL character is kept as it is.</summary>
    public sealed class Statement : IDisposable
    {
        private readonly SqliteDatabase owner;
        private readonly StatementHandle stmt;

        internal Statement(SqliteDatabase owner, StatementHandle stmt)
        {
            this.owner = owner;
            this.stmt = stmt;
        }

        public void Bind(int index, long value) => Check(Native.sqlite3_bind_int64(stmt, index, value));

        public void Bind(int index, double value) => Check(Native.sqlite3_bind_double(stmt, index, value));

        public void Bind(int index, string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            // SQLite copies the bytes (the "transient" destructor); an empty text is still text, not NULL,
            // because the array passed always has its terminating zero.
            var bytes = Utf8(value);
            Check(Native.sqlite3_bind_text(stmt, index, bytes, bytes.Length - 1, Native.Transient));
        }

        /// <summary>Moves to the next row: true when there is one, false at the end; throws when SQLite fails.</summary>
        public bool Step()
        {
            int rc = Native.sqlite3_step(stmt);
            if (rc == Row) return true;
            if (rc == Done) return false;
            var e = Failure(rc, owner.db);
            Native.sqlite3_reset(stmt);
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
            Native.sqlite3_reset(stmt);
            Native.sqlite3_clear_bindings(stmt);
        }

        public int ColumnType(int column) => Native.sqlite3_column_type(stmt, column);

        public long ColumnInt64(int column) => Native.sqlite3_column_int64(stmt, column);

        public double ColumnDouble(int column) => Native.sqlite3_column_double(stmt, column);

        /// <summary>The column as text (SQLite converts a number); null for NULL.</summary>
        public unsafe string? Column(int column)
        {
            if (Native.sqlite3_column_type(stmt, column) == Null) return null;
            // Asking for the text first makes SQLite convert a number; the length then counts its bytes.
            byte* text = (byte*)Native.sqlite3_column_text(stmt, column);
            int length = Native.sqlite3_column_bytes(stmt, column);
            return text == null ? "" : Encoding.UTF8.GetString(text, length);
        }

        private void Check(int rc)
        {
            if (rc != Ok) throw Failure(rc, owner.db);
        }

        public void Dispose() => stmt.Dispose();
    }

    /// <summary>A connection; closing it waits for no statement (a statement left open keeps it until finalized).</summary>
    internal sealed class DatabaseHandle() : SafeHandle(IntPtr.Zero, ownsHandle: true)
    {
        public override bool IsInvalid => handle == IntPtr.Zero;

        protected override bool ReleaseHandle() => Native.sqlite3_close_v2(handle) == Ok;
    }

    internal sealed class StatementHandle() : SafeHandle(IntPtr.Zero, ownsHandle: true)
    {
        public override bool IsInvalid => handle == IntPtr.Zero;

        protected override bool ReleaseHandle()
        {
            Native.sqlite3_finalize(handle);
            return true;
        }
    }

    /// <summary>The calls of the SQLite library that comes with the game.</summary>
    private static unsafe partial class Native
    {
        private const string Library = "e_sqlite3";

        /// <summary>Tells SQLite to copy a bound value at once.</summary>
        public static readonly IntPtr Transient = new(-1);

        public static string? Text(IntPtr utf8) => utf8 == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(utf8);

        [LibraryImport(Library)] public static partial int sqlite3_open_v2(byte[] filename, out DatabaseHandle db, int flags, IntPtr vfs);
        [LibraryImport(Library)] public static partial int sqlite3_close_v2(IntPtr db);
        [LibraryImport(Library)] public static partial int sqlite3_busy_timeout(DatabaseHandle db, int ms);
        [LibraryImport(Library)] public static partial IntPtr sqlite3_errmsg(DatabaseHandle db);
        [LibraryImport(Library)] public static partial IntPtr sqlite3_errstr(int rc);
        [LibraryImport(Library)] public static partial IntPtr sqlite3_db_filename(DatabaseHandle db, byte[] name);
        [LibraryImport(Library)] public static partial int sqlite3_db_readonly(DatabaseHandle db, byte[] name);
        [LibraryImport(Library)] public static partial int sqlite3_prepare_v2(DatabaseHandle db, byte[] sql, int bytes, out StatementHandle stmt, IntPtr tail);
        [LibraryImport(Library)] public static partial int sqlite3_finalize(IntPtr stmt);
        [LibraryImport(Library)] public static partial int sqlite3_step(StatementHandle stmt);
        [LibraryImport(Library)] public static partial int sqlite3_reset(StatementHandle stmt);
        [LibraryImport(Library)] public static partial int sqlite3_clear_bindings(StatementHandle stmt);
        [LibraryImport(Library)] public static partial int sqlite3_bind_int64(StatementHandle stmt, int index, long value);
        [LibraryImport(Library)] public static partial int sqlite3_bind_double(StatementHandle stmt, int index, double value);
        [LibraryImport(Library)] public static partial int sqlite3_bind_text(StatementHandle stmt, int index, byte[] text, int bytes, IntPtr destructor);
        [LibraryImport(Library)] public static partial int sqlite3_column_type(StatementHandle stmt, int column);
        [LibraryImport(Library)] public static partial long sqlite3_column_int64(StatementHandle stmt, int column);
        [LibraryImport(Library)] public static partial double sqlite3_column_double(StatementHandle stmt, int column);
        [LibraryImport(Library)] public static partial IntPtr sqlite3_column_text(StatementHandle stmt, int column);
        [LibraryImport(Library)] public static partial int sqlite3_column_bytes(StatementHandle stmt, int column);
    }
}
