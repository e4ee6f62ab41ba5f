using Blockvolley.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Blockvolley.Engine.Storage;

/// <summary>
/// The player's settings and progress: int and string values by key, in one SQLite file in the data
/// folder. Every change is written at once in its own transaction (rollback journal, full sync), so a
/// value set survives the process being killed the next instant; <see cref="Save"/> only retries writes
/// that failed. Reads come from a cache filled at open.
/// A file that cannot be read is moved aside (never deleted) and the game starts from defaults; a file
/// held by another running copy is waited for briefly. Whatever goes wrong, the store keeps working in
/// memory and says so in the log.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>Suffix of a file set aside because it could not be read (a number follows when taken).</summary>
    public const string SetAsideSuffix = ".unreadable";

    // Long enough to ride out another copy's write, short enough not to freeze a frame for long.
    private const int DefaultBusyTimeoutSeconds = 2;

    private readonly Dictionary<string, PrefValue> _cache = new(StringComparer.Ordinal);
    private readonly LogBuffer _log;
    private readonly int _busyTimeoutSeconds;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert, _delete;
    private bool _unsaved; // a write failed: the cache holds changes the file lacks

    private readonly record struct PrefValue(int Int, string? Text)
    {
        public bool IsText => Text != null;
    }

    private PreferenceStore(LogBuffer log, string? path, int busyTimeoutSeconds)
    {
        _log = log;
        FilePath = path;
        _busyTimeoutSeconds = busyTimeoutSeconds;
    }

    /// <summary>Full path of the file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when values reach a file.</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>Opens (or creates) the store in <paramref name="directory"/>; null keeps it in memory (tests).</summary>
    public static PreferenceStore Open(string? directory, LogBuffer log) => Open(directory, log, DefaultBusyTimeoutSeconds);

    internal static PreferenceStore Open(string? directory, LogBuffer log, int busyTimeoutSeconds)
    {
        if (busyTimeoutSeconds < 1) throw new ArgumentOutOfRangeException(nameof(busyTimeoutSeconds), "0 would mean waiting for ever");
        if (directory == null) return new PreferenceStore(log, null, busyTimeoutSeconds);
        string path;
        try
        {
            Directory.CreateDirectory(directory);
            path = Path.GetFullPath(Path.Combine(directory, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write(LogLevel.Error, $"Preferences: cannot use the data folder '{directory}' ({e.Message}); settings will not be kept after this run");
            return new PreferenceStore(log, null, busyTimeoutSeconds);
        }
        var store = new PreferenceStore(log, path, busyTimeoutSeconds);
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
        if (_delete == null) return;
        _delete.Parameters[0].Value = key;
        Write(_delete, "delete " + key);
    }

    public void DeleteAll()
    {
        _cache.Clear();
        if (_connection == null) return;
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs";
        Write(cmd, "delete every key");
    }

    /// <summary>Makes sure the file holds every value. Changes are written as they are made, so this only retries failed writes.</summary>
    public void Save()
    {
        if (_connection == null || !_unsaved) return;
        var upsert = _upsert!;
        try
        {
            using var tx = _connection.BeginTransaction();
            using (var clear = _connection.CreateCommand())
            {
                clear.Transaction = tx;
                clear.CommandText = "DELETE FROM prefs";
                clear.ExecuteNonQuery();
            }
            upsert.Transaction = tx;
            foreach (var (key, value) in _cache)
            {
                Bind(upsert, key, value);
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            _unsaved = false;
            _log.Write(LogLevel.Info, "Preferences: saved again after an earlier failed write");
        }
        catch (SqliteException e)
        {
            _log.Write(LogLevel.Warning, $"Preferences: save failed ({e.Message}); will retry on the next save");
        }
        finally
        {
            upsert.Transaction = null;
        }
    }

    public void Dispose()
    {
        Save();
        Close();
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Set(string key, PrefValue value)
    {
        // Unchanged values are not rewritten: the profile saves all its fields after every change.
        if (_cache.TryGetValue(key, out var old) && old == value) return;
        _cache[key] = value;
        if (_upsert == null) return;
        Bind(_upsert, key, value);
        Write(_upsert, "write " + key);
    }

    private static void Bind(SqliteCommand upsert, string key, PrefValue value)
    {
        upsert.Parameters[0].Value = key;
        upsert.Parameters[1].Value = value.IsText ? value.Text : value.Int;
    }

    private void Write(SqliteCommand cmd, string what)
    {
        if (_unsaved)
        {
            // An earlier write is missing from the file: rewrite everything, this change included.
            Save();
            return;
        }
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _unsaved = true;
            _log.Write(LogLevel.Warning, $"Preferences: could not {what} ({e.Message}); kept in memory and retried on the next save");
        }
    }

    // ---- opening ----

    private void Attach()
    {
        var path = FilePath!;
        var failure = TryLoad(path);
        if (failure == null) return;
        if (failure is not SqliteException sqlite || sqlite.SqliteErrorCode is SqliteErrorCodes.Busy or SqliteErrorCodes.Locked)
        {
            // Another copy holding the file, or no working SQLite at all: nothing is wrong with the file itself.
            _log.Write(LogLevel.Error, $"Preferences: cannot open '{path}' ({failure.Message}); this run keeps its settings in memory only");
            return;
        }
        if (!SetAside(path, failure)) return;
        failure = TryLoad(path);
        if (failure != null)
            _log.Write(LogLevel.Error, $"Preferences: cannot create '{path}' ({failure.Message}); this run keeps its settings in memory only");
    }

    /// <summary>Opens the file and fills the cache; on failure returns why, with nothing kept open.</summary>
    private Exception? TryLoad(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // so Dispose really closes the file
            DefaultTimeout = _busyTimeoutSeconds, // also bounds the wait for another copy's lock
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=DELETE");
            Execute(connection, "PRAGMA synchronous=FULL");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new SqliteException($"integrity check failed: {verdict}", SqliteErrorCodes.Corrupt);
            }
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            _cache.Clear();
            using (var read = connection.CreateCommand())
            {
                read.CommandText = "SELECT key, value FROM prefs";
                using var reader = read.ExecuteReader();
                while (reader.Read()) Adopt(reader);
            }
        }
        catch (Exception e)
        {
            // Whatever the file holds, the game must start.
            _cache.Clear();
            connection.Dispose();
            return e;
        }
        _connection = connection;
        _upsert = Prepare(connection, "INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", "$k", "$v");
        _delete = Prepare(connection, "DELETE FROM prefs WHERE key = $k", "$k");
        return null;
    }

    private void Adopt(SqliteDataReader reader)
    {
        if (reader.IsDBNull(0)) return;
        var key = reader.GetString(0);
        var type = reader.IsDBNull(1) ? null : reader.GetFieldType(1);
        if (type == typeof(long) && reader.GetInt64(1) is var n && n is >= int.MinValue and <= int.MaxValue)
            _cache[key] = new PrefValue((int)n, null);
        else if (type == typeof(string))
            _cache[key] = new PrefValue(0, reader.GetString(1));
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
        return true;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        cmd.Prepare();
        return cmd;
    }

    private void Close()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = _delete = null;
        _connection = null;
    }

    private static class SqliteErrorCodes
    {
        public const int Corrupt = 11;
        public const int Busy = 5;
        public const int Locked = 6;
    }
}
