using System.Runtime.CompilerServices;
using Blockvolley.Engine.Core;
using SQLitePCL;

namespace Blockvolley.Engine.Storage;

/// <summary>Whether the player's changes are being kept, as the game should tell the player.</summary>
public enum StoreCondition
{
    /// <summary>Every change reaches the file (a change may wait a moment while another copy writes).</summary>
    Kept,
    /// <summary>No file was asked for: values live in memory only (tests, tools).</summary>
    MemoryOnly,
    /// <summary>The file or its folder refuses writes: changes of this run are lost at exit.</summary>
    NotWritable,
    /// <summary>A save exists but could not be read (another program holds it): this run starts from defaults and keeps nothing.</summary>
    NotRead,
}

/// <summary>
/// The player's settings and progress: int and string values by key, in one SQLite file in the data
/// folder. Every change is written at once in its own transaction (rollback journal, full sync), so a
/// value set survives the process being killed the next instant; changes made inside a <see cref="Batch"/>
/// reach the file together or not at all. Reads come from a cache filled at open.
/// A write never waits more than a few milliseconds for another copy that holds the file: it stays
/// pending and is tried again on a short beat of real time (<see cref="Tick"/>, without waiting at all,
/// so no frame is held up), so it reaches the file a moment after the other program lets go, with no new
/// change needed; at exit it gets a longer, bounded wait, and the log says whether it was kept. A file that cannot be read is moved aside (never deleted) and the game starts from
/// defaults; a file held by another running copy is waited for, then left alone. Whatever goes wrong, the
/// store keeps working in memory and says so once, in the log and in <see cref="Condition"/>.
/// SQLite is used straight, without the ADO.NET layer: that layer parses its connection string with
/// regular expressions and type converters, megabytes and milliseconds at the start for nothing the
/// store needs, and it waits for locks in whole seconds where a frame can spare a few milliseconds.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>Suffix of a file set aside because it could not be read (a number follows when taken).</summary>
    public const string SetAsideSuffix = ".unreadable";

    private const string WriteCheckKey = "\u0001write-check";

    private readonly Dictionary<string, PrefValue> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefValue> _pending = new(StringComparer.Ordinal);
    private readonly LogBuffer _log;
    private readonly StoreTiming _timing;
    private sqlite3? _db;
    private Statements? _sql;
    private bool _clearPending; // every key was deleted and the file does not know yet
    private int _batchDepth;
    private bool _toldWaiting, _toldNotWritable;
    private double _nextRetryAt;

    /// <summary>Seconds of real time between tries of changes that wait on another program's lock.</summary>
    public const double RetryEverySeconds = 0.2;
    /// <summary>The slower beat for a file that refuses writes outright: it may become writable again, but rarely does.</summary>
    public const double RetryNotWritableEverySeconds = 2.0;

    private readonly record struct PrefValue(int Int, string? Text, bool Deleted = false)
    {
        public bool IsText => Text != null;
        public static readonly PrefValue Delete = new(0, null, true);
    }

    private PreferenceStore(LogBuffer log, string? path, StoreTiming timing)
    {
        _log = log;
        FilePath = path;
        _timing = timing;
        Condition = path == null ? StoreCondition.MemoryOnly : StoreCondition.Kept;
    }

    /// <summary>Full path of the file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when values reach a file.</summary>
    public bool IsPersistent => _db != null;

    /// <summary>Whether changes are kept; anything but <see cref="StoreCondition.Kept"/> and <see cref="StoreCondition.MemoryOnly"/> is worth telling the player.</summary>
    public StoreCondition Condition { get; private set; }

    /// <summary>Where a save that could not be read was moved at open (the game then started afresh), or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Changes held in memory that the file does not have yet.</summary>
    public int PendingChanges => _pending.Count + (_clearPending ? 1 : 0);

    /// <summary>Transactions that reached the file since it was opened.</summary>
    public long Commits { get; private set; }

    /// <summary>Opens (or creates) the store in <paramref name="directory"/>; null keeps it in memory (tests).</summary>
    public static PreferenceStore Open(string? directory, LogBuffer log) => Open(directory, log, StoreTiming.Default);

    internal static PreferenceStore Open(string? directory, LogBuffer log, StoreTiming timing)
    {
        if (directory == null) return new PreferenceStore(log, null, timing);
        string path;
        try
        {
            Directory.CreateDirectory(directory);
            path = Path.GetFullPath(Path.Combine(directory, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write(LogLevel.Error, $"Preferences: cannot use the data folder '{directory}' ({e.Message}); settings will not be kept after this run");
            return new PreferenceStore(log, null, timing) { Condition = StoreCondition.NotWritable };
        }
        var store = new PreferenceStore(log, path, timing);
        store.Attach();
        return store;
    }

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0)
        => _cache.TryGetValue(Key(key), out var v) && !v.IsText ? v.Int : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _cache.TryGetValue(Key(key), out var v) && v.IsText ? v.Text! : defaultValue;

    public bool HasKey(string key) => _cache.ContainsKey(Key(key));

    // ---- writes ----

    public void SetInt(string key, int value) => Set(Key(key), new PrefValue(value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(Key(key), new PrefValue(0, value));
    }

    public void DeleteKey(string key)
    {
        if (!_cache.Remove(Key(key))) return;
        Change(key, PrefValue.Delete);
    }

    public void DeleteAll()
    {
        _cache.Clear();
        _pending.Clear();
        _clearPending = true;
        if (_batchDepth == 0) Flush();
    }

    /// <summary>
    /// Groups changes into one transaction: until the returned scope is disposed they are held, then they
    /// reach the file together, so a crash in between loses all of them or none. Scopes nest; the outermost writes.
    /// </summary>
    public PreferenceBatch Batch()
    {
        _batchDepth++;
        return new PreferenceBatch(this);
    }

    internal void EndBatch()
    {
        if (--_batchDepth == 0) Flush();
    }

    /// <summary>Writes what is still pending, without waiting for another copy that holds the file.</summary>
    public void Save()
    {
        if (_batchDepth == 0) Flush();
    }

    /// <summary>
    /// Once a frame, from the frame loop, with the game's real time: pending changes are tried again on their
    /// beat. The try does not wait for a lock (another program holding the file makes it fail at once and it
    /// stays pending), so it never holds up a frame.
    /// </summary>
    public void Tick(double realtimeSeconds)
    {
        if (_db == null || PendingChanges == 0 || _batchDepth > 0 || realtimeSeconds < _nextRetryAt) return;
        _nextRetryAt = realtimeSeconds + (Condition == StoreCondition.NotWritable ? RetryNotWritableEverySeconds : RetryEverySeconds);
        SetBusyWait(0);
        try
        {
            // Asking for the whole file first makes a try against a reader fail before anything is journalled
            // and synced, so a held-off try costs a frame next to nothing.
            Flush(quiet: true, whole: true);
        }
        finally
        {
            SetBusyWait(_timing.WriteWaitMs);
        }
    }

    /// <summary>Writes what is pending, waiting a bounded time for the file, and says in the log whether it was kept.</summary>
    public void Dispose()
    {
        if (_db != null && PendingChanges > 0)
        {
            var count = PendingChanges;
            SetBusyWait(_timing.ExitWaitMs);
            var failure = Flush(quiet: true);
            if (failure == null)
                _log.Write(LogLevel.Info, $"Preferences: {Changes(count)} that had been waiting were written at exit; nothing was lost");
            else
                _log.Write(LogLevel.Error, $"Preferences: {Changes(count)} could not be written before exit ({failure}) and are lost");
        }
        Close();
    }

    private static string Changes(int n) => n == 1 ? "1 change" : $"{n} changes";

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Set(string key, PrefValue value)
    {
        // Unchanged values are not rewritten: the profile saves all its fields after every change.
        if (_cache.TryGetValue(key, out var old) && old == value) return;
        _cache[key] = value;
        Change(key, value);
    }

    private void Change(string key, PrefValue value)
    {
        if (_db == null) return;
        _pending[key] = value;
        if (_batchDepth == 0) Flush();
    }

    /// <summary>Writes every pending change in one transaction; null when done, else why not (the changes stay pending).</summary>
    private string? Flush(bool quiet = false, bool whole = false)
    {
        if (_db == null || _sql == null)
        {
            _pending.Clear();
            _clearPending = false;
            return null;
        }
        if (PendingChanges == 0) return null;
        var sql = _sql;
        var rc = sql.Run(whole ? sql.BeginExclusive : sql.Begin);
        if (rc == raw.SQLITE_DONE)
        {
            if (_clearPending) rc = sql.Run(sql.Clear);
            foreach (var (key, value) in _pending)
            {
                if (rc != raw.SQLITE_DONE) break;
                rc = value.Deleted ? sql.Run(sql.Delete, key) : sql.Run(sql.Upsert, key, value.Text, value.Int);
            }
            if (rc == raw.SQLITE_DONE) rc = sql.Run(sql.Commit);
            if (rc != raw.SQLITE_DONE)
            {
                var message = sql.LastError;
                if (raw.sqlite3_get_autocommit(sql.Db) == 0) sql.Run(sql.Rollback);
                return Failed(rc, message, quiet);
            }
        }
        else return Failed(rc, sql.LastError, quiet);

        _pending.Clear();
        _clearPending = false;
        Commits++;
        if (_toldWaiting || _toldNotWritable)
            _log.Write(LogLevel.Info, "Preferences: the save file takes changes again; every change so far is kept");
        _toldWaiting = _toldNotWritable = false;
        if (Condition == StoreCondition.NotWritable) Condition = StoreCondition.Kept;
        return null;
    }

    private string Failed(int rc, string message, bool quiet)
    {
        var reason = $"{message}, code {rc}";
        if ((rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED)
        {
            // Another copy is writing: normal, brief, and the changes go on the next beat or with the next write.
            if (!_toldWaiting && !quiet)
                _log.Write(LogLevel.Info, $"Preferences: another program is using '{FilePath}'; changes wait in memory and are written as soon as it lets go");
            _toldWaiting = true;
            return reason;
        }
        if (!_toldNotWritable && !quiet)
            _log.Write(LogLevel.Error, $"Preferences: cannot write to '{FilePath}' ({reason}); progress made in this run will not be kept");
        _toldNotWritable = true;
        Condition = StoreCondition.NotWritable;
        return reason;
    }

    private void SetBusyWait(int milliseconds)
    {
        if (_db != null) raw.sqlite3_busy_timeout(_db, milliseconds);
    }

    // ---- opening ----

    private void Attach()
    {
        var path = FilePath!;
        var existed = File.Exists(path);
        var (failure, salvaged) = LoadWithRetries(path);
        if (failure == null)
        {
            CheckWritable();
            return;
        }
        if (failure is not SqliteFailure sqlite || sqlite.IsBusy)
        {
            // Another copy holding the file, or no working SQLite at all: nothing is wrong with the file itself,
            // so it is left alone, and nothing of this run may overwrite it.
            _log.Write(LogLevel.Error, $"Preferences: cannot open '{path}' ({failure.Message}); this run starts from default settings and keeps nothing");
            Condition = existed ? StoreCondition.NotRead : StoreCondition.NotWritable;
            return;
        }
        if (!SetAside(path, failure))
        {
            Condition = File.Exists(path) ? StoreCondition.NotRead : StoreCondition.NotWritable;
            return;
        }
        (failure, _) = LoadWithRetries(path);
        if (failure != null)
        {
            _log.Write(LogLevel.Error, $"Preferences: cannot create '{path}' ({failure.Message}); this run keeps its settings in memory only");
            Condition = StoreCondition.NotWritable;
            return;
        }
        if (salvaged is { Count: > 0 })
        {
            // The old file's rows were readable, only its table was unusable: carry them into the new file.
            using (Batch())
                foreach (var (key, value) in salvaged) Set(key, value);
            _log.Write(LogLevel.Info, $"Preferences: {salvaged.Count} values read from the old file were carried over");
        }
        CheckWritable();
    }

    /// <summary>
    /// Loads the file, trying again while another copy holds it and after a disk error, which may pass;
    /// only a failure that lasts counts. Also returns the rows read before a failure, if any.
    /// </summary>
    private (Exception? failure, Dictionary<string, PrefValue>? salvaged) LoadWithRetries(string path)
    {
        Exception? failure = null;
        Dictionary<string, PrefValue>? salvaged = null;
        for (var attempt = 1; attempt <= _timing.OpenAttempts; attempt++)
        {
            (failure, salvaged) = TryLoad(path, attempt);
            if (failure == null) return (null, null);
            var transient = failure is SqliteFailure e && (e.IsBusy || e.Code == raw.SQLITE_IOERR);
            if (!transient) break;
            if (attempt < _timing.OpenAttempts)
            {
                _log.Write(LogLevel.Warning, $"Preferences: could not open '{path}' ({failure.Message}); trying again");
                // The store opens before the first frame, so this pause holds up no frame.
#pragma warning disable RS0030 // a blocking pause is what is wanted here, off the frame loop
                Thread.Sleep(_timing.RetryPauseMs);
#pragma warning restore RS0030
            }
        }
        return (failure, salvaged);
    }

    /// <summary>Opens the file and fills the cache; on failure returns why (and what rows were read), with nothing kept open.</summary>
    private (Exception?, Dictionary<string, PrefValue>?) TryLoad(string path, int attempt)
    {
        sqlite3? db = null;
        var rowsRead = false;
        Statements? sql = null;
        try
        {
            if (_timing.Fault is { } fault) Disturb(fault, attempt);
            NativeSqlite.Ready();
            var flags = _timing.ReadOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
            var rc = raw.sqlite3_open_v2(path, out db, flags, null);
            if (rc != raw.SQLITE_OK) throw SqliteFailure.Of(db, rc);
            raw.sqlite3_busy_timeout(db, _timing.OpenWaitMs); // bounds the wait for another copy's lock
            Execute(db, "PRAGMA journal_mode=DELETE");
            Execute(db, "PRAGMA synchronous=FULL");
            var verdict = Execute(db, "PRAGMA quick_check");
            if (verdict != "ok") throw new SqliteFailure(raw.SQLITE_CORRUPT, $"integrity check failed: {verdict}");
            if (!_timing.ReadOnly)
                Execute(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            _cache.Clear();
            Execute(db, "SELECT key, value FROM prefs", Adopt);
            rowsRead = true;
            // A table made by something else may lack the key the writes rely on: preparing them tells.
            sql = new Statements(db);
        }
        catch (Exception e)
        {
            // Whatever the file holds, the game must start.
            sql?.Dispose();
            var salvaged = rowsRead && e is SqliteFailure ? new Dictionary<string, PrefValue>(_cache, StringComparer.Ordinal) : null;
            _cache.Clear();
            db?.Dispose();
            return (e, salvaged);
        }
        _db = db;
        _sql = sql;
        SetBusyWait(_timing.WriteWaitMs);
        return (null, null);
    }

    /// <summary>Lets a test stand in for the file failing. Kept apart so the ADO.NET type a test throws is never loaded by the game.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Disturb(Action<int> fault, int attempt)
    {
        try
        {
            fault(attempt);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            throw new SqliteFailure(e.SqliteErrorCode, e.Message);
        }
    }

    /// <summary>Finds out at once whether changes can reach the file, so the player hears of it before playing.</summary>
    private void CheckWritable()
    {
        var sql = _sql!;
        if (raw.sqlite3_db_readonly(sql.Db, "main") == 1)
        {
            Failed(raw.SQLITE_READONLY, "the file is read-only", quiet: false);
            return;
        }
        // A trial write, rolled back: it creates the journal, which a read-only folder refuses.
        var rc = sql.Run(sql.Begin);
        if (rc != raw.SQLITE_DONE) return; // another copy is writing; the file itself is fine
        rc = sql.Run(sql.Upsert, WriteCheckKey, null, 0);
        var message = sql.LastError;
        sql.Run(sql.Rollback);
        if (rc != raw.SQLITE_DONE && (rc & 0xFF) is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED)) Failed(rc, message, quiet: false);
    }

    private void Adopt(sqlite3_stmt row)
    {
        if (raw.sqlite3_column_type(row, 0) == raw.SQLITE_NULL) return;
        var key = raw.sqlite3_column_text(row, 0).utf8_to_string();
        var type = raw.sqlite3_column_type(row, 1);
        if (type == raw.SQLITE_INTEGER && raw.sqlite3_column_int64(row, 1) is var n && n is >= int.MinValue and <= int.MaxValue)
            _cache[key] = new PrefValue((int)n, null);
        else if (type == raw.SQLITE_TEXT)
            _cache[key] = new PrefValue(0, raw.sqlite3_column_text(row, 1).utf8_to_string());
        else
            _log.Write(LogLevel.Warning, $"Preferences: ignored '{key}', whose stored value is not an int or a string");
    }

    /// <summary>Moves an unreadable file (and its journal) aside; false if there was nothing to move or it could not be moved.</summary>
    private bool SetAside(string path, Exception why)
    {
        if (!File.Exists(path))
        {
            _log.Write(LogLevel.Error, $"Preferences: cannot create '{path}' ({why.Message}); this run keeps its settings in memory only");
            return false;
        }
        var aside = path + SetAsideSuffix;
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-journal"); n++) aside = $"{path}{SetAsideSuffix}-{n}";
        try
        {
            File.Move(path, aside);
            // A journal left next to the file belongs to it; a new file must not be rolled back with it.
            if (File.Exists(path + "-journal")) File.Move(path + "-journal", aside + "-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"Preferences: '{path}' cannot be read ({why.Message}) nor moved aside ({e.Message}); this run keeps its settings in memory only");
            return false;
        }
        _log.Write(LogLevel.Error, $"Preferences: '{path}' could not be read ({why.Message}); it was moved to '{aside}' and the game starts with default settings");
        SetAsidePath = aside;
        return true;
    }

    /// <summary>Runs one statement to its end, handing each row to <paramref name="row"/>; returns the first row's first value as text.</summary>
    private static string? Execute(sqlite3 db, string text, Action<sqlite3_stmt>? row = null)
    {
        var rc = raw.sqlite3_prepare_v2(db, text, out var stmt);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK) throw SqliteFailure.Of(db, rc);
            string? first = null;
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
            {
                first ??= raw.sqlite3_column_text(stmt, 0).utf8_to_string();
                row?.Invoke(stmt);
            }
            if (rc != raw.SQLITE_DONE) throw SqliteFailure.Of(db, rc);
            return first;
        }
    }

    private void Close()
    {
        // Statements first: the file is only let go once none is left.
        _sql?.Dispose();
        _db?.Dispose();
        _sql = null;
        _db = null;
    }

    /// <summary>A failure SQLite reported, with its result code.</summary>
    private sealed class SqliteFailure(int code, string message) : Exception(message)
    {
        public int Code { get; } = code & 0xFF;

        public bool IsBusy => Code is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

        public static SqliteFailure Of(sqlite3? db, int rc)
        {
            var message = db != null ? raw.sqlite3_errmsg(db).utf8_to_string() : raw.sqlite3_errstr(rc).utf8_to_string();
            return new SqliteFailure(rc, $"SQLite Error {rc}: '{message}'.");
        }
    }

    /// <summary>SQLite's native library, bound to its .NET side once per process, when a file is first opened.</summary>
    private static class NativeSqlite
    {
        static NativeSqlite() => Batteries_V2.Init();

        public static void Ready() { }
    }

    /// <summary>The write statements, prepared once at open and reset after each run.</summary>
    private sealed class Statements : IDisposable
    {
        public readonly sqlite3 Db;
        public readonly sqlite3_stmt Begin, BeginExclusive, Commit, Rollback, Upsert, Delete, Clear;

        public Statements(sqlite3 db)
        {
            Db = db;
            var made = new List<sqlite3_stmt>();
            sqlite3_stmt Prepare(string text)
            {
                var rc = raw.sqlite3_prepare_v2(Db, text, out var stmt);
                if (rc != raw.SQLITE_OK)
                {
                    var failure = SqliteFailure.Of(Db, rc);
                    stmt?.Dispose();
                    foreach (var s in made) s.Dispose();
                    throw failure;
                }
                made.Add(stmt);
                return stmt;
            }
            Begin = Prepare("BEGIN IMMEDIATE");
            BeginExclusive = Prepare("BEGIN EXCLUSIVE");
            Commit = Prepare("COMMIT");
            Rollback = Prepare("ROLLBACK");
            Upsert = Prepare("INSERT INTO prefs (key, value) VALUES (?1, ?2) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
            Delete = Prepare("DELETE FROM prefs WHERE key = ?1");
            Clear = Prepare("DELETE FROM prefs");
        }

        public string LastError { get; private set; } = "";

        public int Run(sqlite3_stmt stmt) => Step(stmt);

        public int Run(sqlite3_stmt stmt, string key)
        {
            raw.sqlite3_bind_text(stmt, 1, key);
            return Step(stmt);
        }

        public int Run(sqlite3_stmt stmt, string key, string? text, int number)
        {
            raw.sqlite3_bind_text(stmt, 1, key);
            if (text != null) raw.sqlite3_bind_text(stmt, 2, text);
            else raw.sqlite3_bind_int(stmt, 2, number);
            return Step(stmt);
        }

        private int Step(sqlite3_stmt stmt)
        {
            var rc = raw.sqlite3_step(stmt);
            LastError = rc == raw.SQLITE_DONE ? "" : raw.sqlite3_errmsg(Db).utf8_to_string();
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
            return rc;
        }

        public void Dispose()
        {
            foreach (var s in new[] { Begin, BeginExclusive, Commit, Rollback, Upsert, Delete, Clear }) s?.Dispose();
        }
    }
}

/// <summary>A group of preference changes written together when disposed (see <see cref="PreferenceStore.Batch"/>).</summary>
public sealed class PreferenceBatch : IDisposable
{
    private PreferenceStore? _store;

    internal PreferenceBatch(PreferenceStore store) => _store = store;

    public void Dispose()
    {
        _store?.EndBatch();
        _store = null;
    }
}

/// <summary>How long the store waits, and where the tests may disturb it.</summary>
internal sealed class StoreTiming
{
    public static readonly StoreTiming Default = new();

    /// <summary>A write in a frame waits this long for another copy's lock, then stays pending.</summary>
    public int WriteWaitMs { get; init; } = 3;
    /// <summary>At exit, pending changes wait this long for the file.</summary>
    public int ExitWaitMs { get; init; } = 5000;
    /// <summary>At open, each attempt waits this long for another copy's lock.</summary>
    public int OpenWaitMs { get; init; } = 1000;
    /// <summary>Attempts at opening while the file is held or a disk error occurs.</summary>
    public int OpenAttempts { get; init; } = 3;
    public int RetryPauseMs { get; init; } = 250;
    /// <summary>Opens the file read-only, as a file without write permission is.</summary>
    public bool ReadOnly { get; init; }
    /// <summary>Called before each attempt at opening (1, 2, ...); throwing stands for the file failing then.</summary>
    public Action<int>? Fault { get; init; }
}
