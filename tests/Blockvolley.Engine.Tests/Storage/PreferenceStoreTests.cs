/*
 * Checks a key-value store that keeps integers and strings in an SQLite file, in memory alone, or
 * in memory while the file cannot be written. A typical test opens the store on a temporary
 * folder, changes it, closes it and opens it again, so that the second store can answer only from
 * disk. Locks and sudden deaths come from a second connection or from a helper process, which
 * reports each stage as a line of text that the test reads before going on. Log lines are checked
 * as well, since they are how the store tells of trouble it does not throw.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Blockvolley.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folder, save file and log
    /// start fresh every time.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly LogBuffer _log = new() { Echo = false };

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Uses the default timing and the shared folder and log, so a second call reads what the first
    /// one left, and messages from both gather in one log.
    /// </summary>
    private PreferenceStore OpenFile() => PreferenceStore.Open(_dir.Path, _log);

    /// <summary>
    /// Leaves behind the state that AssertExercised expects; change the two together.
    /// </summary>
    private static void Exercise(PreferenceStore s)
    {
        s.SetInt("key_diamond", 300);
        s.SetInt("key_current_level", 4);
        s.SetString("promo", "seen");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        // The same key is written first as an integer and then as a string; the later write must
        // replace both value and type.
        s.SetInt("retyped", 5);
        s.SetString("retyped", "five");
        s.SetInt("negative", int.MinValue);
    }

    /// <summary>
    /// Runs on the store that was just written and on a reopened one, so both must give identical
    /// answers.
    /// </summary>
    private static void AssertExercised(PreferenceStore s)
    {
        Assert.Equal(300, s.GetInt("key_diamond"));
        Assert.Equal(4, s.GetInt("key_current_level", 1));
        Assert.Equal("seen", s.GetString("promo"));
        Assert.Equal(int.MinValue, s.GetInt("negative"));
        Assert.False(s.HasKey("gone"));
        // A deleted key has to act like one never set: the caller's default of 7 comes back, not
        // the 1 stored earlier.
        Assert.Equal(7, s.GetInt("gone", 7));
        Assert.Equal("five", s.GetString("retyped"));
        Assert.Equal(-1, s.GetInt("retyped", -1)); // a string is no int
        Assert.Equal("dflt", s.GetString("key_diamond", "dflt"));
        Assert.Equal(1, s.GetInt("key_setting_sound", 1));
        Assert.Equal("", s.GetString("missing"));
    }

    /// <summary>
    /// A null folder asks for a store with no file behind it, and the same reads must hold there.
    /// </summary>
    [Fact]
    public void Values_read_back_by_type_with_defaults_in_memory()
    {
        using var store = PreferenceStore.Open(null, _log);
        Assert.False(store.IsPersistent);
        Exercise(store);
        AssertExercised(store);
        store.DeleteAll();
        Assert.False(store.HasKey("key_diamond"));
    }

    [Fact]
    public void Values_survive_reopening_and_deletions_stay_deleted()
    {
        using (var store = OpenFile())
        {
            Assert.True(store.IsPersistent);
            Exercise(store);
        }
        using (var store = OpenFile()) AssertExercised(store);

        // Clearing gets its own open and close, so the next store shows whether the deletion
        // reached the file and not just memory.
        using (var store = OpenFile()) store.DeleteAll();
        using (var store = OpenFile())
        {
            Assert.False(store.HasKey("key_diamond"));
            store.SetInt("after", 1);
        }
        using (var store = OpenFile()) Assert.Equal(1, store.GetInt("after"));
        // Demands no lines of any level: ordinary opens, writes and closes must stay silent.
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// PlayerPrefs is static and is given no store here; it must find the one belonging to the host
    /// just built, whose DataDirectory is the test folder.
    /// </summary>
    [Fact]
    public void The_static_view_reads_and_writes_the_current_contexts_store()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, DataDirectory = _dir.Path });
        PlayerPrefs.SetInt("COINS", 12);
        PlayerPrefs.SetString("name", "x");
        PlayerPrefs.Save();
        Assert.True(PlayerPrefs.HasKey("COINS"));
        Assert.Equal(1, PlayerPrefs.GetInt("BEST_SCORE", 1));
        PlayerPrefs.DeleteKey("name");
        // Closed by hand so that the values below come from the file. The using declaration
        // disposes the host again at the end, so a second Dispose must do no harm.
        host.Dispose();

        using var again = OpenFile();
        Assert.Equal(12, again.GetInt("COINS"));
        Assert.False(again.HasKey("name"));
    }

    /// <summary>
    /// The helper is killed without a chance to close its store, so the values survive only if they
    /// had reached the file by the time it said "written".
    /// </summary>
    [Fact]
    public void A_value_written_survives_the_writer_being_killed_at_once()
    {
        using (var probe = Probe.Start("hold", _dir.Path, "key_star_level_", 40))
        {
            Assert.Equal("written", probe.ReadLine());
            probe.KillHard();
        }
        using var store = OpenFile();
        // Key number i holds i. The default is -1 because 0 is a real value here: a missing key 0
        // would otherwise pass.
        for (var i = 0; i < 40; i++) Assert.Equal(i, store.GetInt("key_star_level_" + i, -1));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The helper says "open" before it is told "go", so both copies hold the file open when the
    /// writing starts. Different prefixes keep the two sets of 300 keys apart.
    /// </summary>
    [Fact]
    public void Two_copies_writing_at_the_same_time_both_keep_every_value()
    {
        const int count = 300;
        using var store = OpenFile();
        using (var probe = Probe.Start("write", _dir.Path, "other_", count))
        {
            Assert.Equal("open", probe.ReadLine());
            probe.WriteLine("go");
            for (var i = 0; i < count; i++) store.SetInt("mine_" + i, i);
            Assert.Equal("written", probe.ReadLine());
            Assert.Equal(0, probe.WaitForExit());
        }
        // Lines below Warning are allowed, since two writers may well have to wait for each other.
        Assert.DoesNotContain(_log.Lines, l => l.level >= LogLevel.Warning);
        store.Dispose();

        using var reopened = OpenFile();
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(i, reopened.GetInt("mine_" + i, -1));
            Assert.Equal(i, reopened.GetInt("other_" + i, -1));
        }
    }

    // Short waits, so that the tests of a held file run quickly.
    private static readonly StoreTiming Quick = new() { OpenAttempts = 2, RetryPauseMs = 10, ExitWaitMs = 300 };

    /// <summary>
    /// BEGIN EXCLUSIVE takes the write lock at once, without waiting for a first statement.
    /// </summary>
    private SqliteConnection HoldExclusively() => Hold("BEGIN EXCLUSIVE");

    // A read inside an open transaction keeps its shared lock until the transaction ends: no write can commit meanwhile.
    private SqliteConnection HoldForReading() => Hold("BEGIN; SELECT count(*) FROM prefs");

    /// <summary>
    /// The caller owns the returned connection; disposing it ends the open transaction and with it
    /// the lock. Open a store on the folder first, because the reading form needs the prefs table
    /// to exist. Pooling is off so that disposing really closes the file instead of parking the
    /// connection.
    /// </summary>
    private SqliteConnection Hold(string command)
    {
        var other = new SqliteConnection($"Data Source={_dir.File(PreferenceStore.FileName)};Pooling=false");
        other.Open();
        using var hold = other.CreateCommand();
        hold.CommandText = command;
        hold.ExecuteScalar();
        return other;
    }

    [Fact]
    public void A_write_that_found_the_file_locked_waits_in_memory_and_goes_with_the_next_write()
    {
        using var store = PreferenceStore.Open(_dir.Path, _log, Quick);
        store.SetInt("before", 1);
        using (HoldExclusively())
        {
            store.SetInt("during", 2);
            store.DeleteKey("before");
            // Counts a deletion as well as a write: one SetInt and one DeleteKey make 2.
            Assert.Equal(2, store.PendingChanges);
        }
        Assert.Equal(2, store.GetInt("during")); // the game reads on undisturbed
        Assert.DoesNotContain(_log.Lines, l => l.level >= LogLevel.Warning); // a busy moment is no fault

        // The lock is gone, but nothing has prompted another try yet. This write must take the two
        // waiting changes along, bringing the count to 0.
        store.SetInt("after", 3);
        Assert.Equal(0, store.PendingChanges);
        // The first store is still open, so these values were on disk before any work done at
        // closing.
        using var reopened = PreferenceStore.Open(_dir.Path, _log);
        Assert.Equal((false, 2, 3), (reopened.HasKey("before"), reopened.GetInt("during"), reopened.GetInt("after")));
    }

    /// <summary>
    /// Covers both kinds of lock: one that shuts out other writers from the start, and a reader's,
    /// which holds up the commit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Changes_that_waited_on_a_lock_reach_the_file_within_a_second_of_it_ending_with_no_new_change(bool exclusive)
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, DataDirectory = _dir.Path });
        var prefs = host.Context.Prefs;
        using (exclusive ? HoldExclusively() : HoldForReading())
        {
            // Three boosters used while another program reads the save.
            for (var i = 0; i < 3; i++) prefs.SetInt("key_booster" + i, 1 - i);
            Assert.Equal(3, prefs.PendingChanges);
            // Two seconds of frames pass under the lock; failed tries must neither drop a change
            // nor count it twice.
            host.StepSeconds(2f); // tried on its beat all along, and still held off
            Assert.Equal(3, prefs.PendingChanges);
        }
        // Allows 60 steps and makes no further write, so the stepping host alone has to bring
        // about the retry.
        Assert.True(host.StepUntil(() => prefs.PendingChanges == 0, 60), "the changes were still waiting a second after the lock ended");

        // On disk, as a kill -9 now would leave it: read by another connection while the game still runs.
        using var reader = new SqliteConnection($"Data Source={_dir.File(PreferenceStore.FileName)};Pooling=false;Mode=ReadOnly");
        reader.Open();
        using var read = reader.CreateCommand();
        // Sorts in the inner query so that the joined text has a predictable order. The values
        // come from 1 - i, which gives 1, 0 and -1 for i = 0, 1 and 2.
        read.CommandText = "SELECT group_concat(key || '=' || value, ' ') FROM (SELECT key, value FROM prefs WHERE key LIKE 'key_booster%' ORDER BY key)";
        Assert.Equal("key_booster0=1 key_booster1=0 key_booster2=-1", read.ExecuteScalar());
    }

    /// <summary>
    /// Runs once with the lock released before closing and once with it still held, to see both
    /// outcomes of the last try.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changes_still_waiting_at_exit_are_retried_and_the_log_says_whether_they_were_kept(bool released)
    {
        // Opened before the helper takes its lock; the other way round, the store would fail to
        // read the file and a different case would be tested.
        var store = PreferenceStore.Open(_dir.Path, _log, Quick);
        using (var probe = Probe.Start("lock", _dir.Path, "", 0))
        {
            Assert.Equal("locked", probe.ReadLine());
            store.SetInt("key_diamond", 300);
            store.SetInt("key_star", 9);
            Assert.Equal(2, store.PendingChanges);
            if (released)
            {
                probe.WriteLine("go");
                // Waiting for this answer makes sure the lock is really gone before Dispose tries
                // again.
                Assert.Equal("released", probe.ReadLine());
            }
            // Must stay inside the helper's using block: in the unreleased case the lock has to
            // outlast the store's closing.
            store.Dispose();
        }
        Assert.Contains(_log.Lines, released
            ? l => l.level == LogLevel.Info && l.message.Contains("2 changes that had been waiting were written at exit", StringComparison.Ordinal)
            : l => l.level == LogLevel.Error && l.message.Contains("2 changes could not be written before exit", StringComparison.Ordinal));
        using var reopened = OpenFile();
        // The default of -1 means the key never reached the file, matching the error logged in
        // that case.
        Assert.Equal(released ? 300 : -1, reopened.GetInt("key_diamond", -1));
    }

    /// <summary>
    /// First a helper is killed inside a batch and must leave nothing; then a finished batch must
    /// arrive as a single commit.
    /// </summary>
    [Fact]
    public void Changes_in_a_batch_reach_the_file_together_or_not_at_all()
    {
        using (var probe = Probe.Start("batch", _dir.Path, "key_booster", 7))
        {
            Assert.Equal("inside", probe.ReadLine());
            probe.KillHard();
        }
        using (var store = OpenFile())
        {
            Assert.False(store.HasKey("key_booster0"));
            // Opening may have committed something itself, so the count is compared with this
            // starting point.
            var commits = store.Commits;
            using (store.Batch())
            {
                store.SetInt("key_first_open", 1);
                using (store.Batch()) store.SetInt("key_diamond", 300); // an inner batch waits for the outer one
                // The inner batch has already ended here, yet both changes still wait: only the
                // end of the outer batch writes them.
                Assert.Equal(2, store.PendingChanges);
            }
            Assert.Equal(commits + 1, store.Commits);
        }
        using (var store = OpenFile()) Assert.Equal((1, 300), (store.GetInt("key_first_open"), store.GetInt("key_diamond")));
    }

    /// <summary>
    /// A locked file is not a damaged one: the store must not move it aside or write over it, even
    /// though it could not read it.
    /// </summary>
    [Fact]
    public void A_file_held_by_another_program_at_start_is_waited_for_then_left_alone()
    {
        using (var store = OpenFile()) store.SetInt("key_current_level", 7);
        using (var probe = Probe.Start("lock", _dir.Path, "", 0))
        {
            Assert.Equal("locked", probe.ReadLine());
            // Declared after the helper, so it is disposed first, while the file is still locked.
            using var store = PreferenceStore.Open(_dir.Path, _log, Quick);
            Assert.Equal(StoreCondition.NotRead, store.Condition);
            Assert.False(store.HasKey("key_current_level"));
            store.SetInt("key_current_level", 1); // kept in memory, never over the real save
        }
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("trying again", StringComparison.Ordinal));
        // The 7 saved at the start must win over the 1 set while the file was unread.
        using (var store = OpenFile()) Assert.Equal(7, store.GetInt("key_current_level"));
        Assert.False(File.Exists(_dir.File(PreferenceStore.FileName + PreferenceStore.SetAsideSuffix)));
    }

    [Fact]
    public void A_disk_error_that_passes_does_not_send_the_save_aside()
    {
        using (var store = OpenFile()) store.SetInt("key_current_level", 7);
        // The fault is thrown only for attempt 1, so a later attempt finds a sound file. Opening
        // must therefore try more than once before judging the save.
        var timing = new StoreTiming { RetryPauseMs = 10, Fault = attempt => { if (attempt == 1) throw new SqliteException("disk I/O error", 10); } };
        using (var store = PreferenceStore.Open(_dir.Path, _log, timing))
        {
            Assert.Equal((StoreCondition.Kept, 7), (store.Condition, store.GetInt("key_current_level")));
        }
        Assert.False(File.Exists(_dir.File(PreferenceStore.FileName + PreferenceStore.SetAsideSuffix)));
    }

    [Fact]
    public void A_read_only_save_is_reported_once_and_the_game_plays_on_in_memory()
    {
        using (var store = OpenFile()) store.SetInt("key_current_level", 3);
        using (var store = PreferenceStore.Open(_dir.Path, _log, new StoreTiming { ReadOnly = true }))
        {
            Assert.Equal(StoreCondition.NotWritable, store.Condition);
            Assert.Equal(3, store.GetInt("key_current_level"));
            // Sixteen failing writes, to prove that the warning is not repeated for each one.
            for (var i = 0; i < 16; i++) store.SetInt("key_star_level_" + i, 3);
            Assert.Equal(3, store.GetInt("key_star_level_15"));
        }
        // Both messages are counted after the store has closed, so one logged during closing is
        // included.
        Assert.Single(_log.Lines, l => l.level >= LogLevel.Warning && l.message.Contains("will not be kept", StringComparison.Ordinal));
        Assert.Single(_log.Lines, l => l.level >= LogLevel.Warning && l.message.Contains("lost", StringComparison.Ordinal));
    }

    /// <summary>
    /// Such a table could hold two rows for one key. The store must rebuild it, keep the old file
    /// under the set-aside name and still report Kept, as no value was lost.
    /// </summary>
    [Fact]
    public void A_table_without_a_primary_key_is_replaced_and_its_values_carried_over()
    {
        using (var made = new SqliteConnection($"Data Source={_dir.File(PreferenceStore.FileName)};Pooling=false"))
        {
            made.Open();
            using var cmd = made.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (key TEXT, value); INSERT INTO prefs VALUES ('key_diamond', 300), ('key_current_level', 5)";
            cmd.ExecuteNonQuery();
        }
        using (var store = OpenFile())
        {
            Assert.Equal((StoreCondition.Kept, 300, 5), (store.Condition, store.GetInt("key_diamond"), store.GetInt("key_current_level")));
            store.SetInt("key_diamond", 350);
        }
        Assert.True(File.Exists(_dir.File(PreferenceStore.FileName + PreferenceStore.SetAsideSuffix)));
        // 350 shows that the rebuilt table takes updates, and 5 that an untouched value was
        // carried over to disk.
        using (var store = OpenFile()) Assert.Equal((350, 5), (store.GetInt("key_diamond"), store.GetInt("key_current_level")));
    }

    /// <summary>
    /// The first case wraps each number into a byte, so i = 7 gives 270, stored as 14. The second
    /// joins 16 header bytes to 8176 others, 8192 in all, so a check of the header alone would
    /// accept it.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "garbage", Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "sqlite header, garbage pages", "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xAB, 8176)).ToArray() },
        { "text", "key_diamond=300\n"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_set_aside_and_the_game_starts_from_defaults(string kind, byte[] content)
    {
        // The name serves only to tell the cases apart in the test results.
        _ = kind;
        var path = _dir.File(PreferenceStore.FileName);
        File.WriteAllBytes(path, content);

        using (var store = OpenFile())
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(1, store.GetInt("key_current_level", 1));
            store.SetInt("key_current_level", 2);
        }
        var aside = path + PreferenceStore.SetAsideSuffix;
        // The bad file must be kept byte for byte, so that its owner can still try to rescue it.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Error && l.message.Contains(aside, StringComparison.Ordinal));

        using (var store = OpenFile()) Assert.Equal(2, store.GetInt("key_current_level", 1));

        // A second bad file does not replace the first one set aside.
        File.WriteAllBytes(path, content);
        // The overwritten file held the value 2, so a missing key shows that the store started
        // empty again.
        using (var store = OpenFile()) Assert.False(store.HasKey("key_current_level"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The first set-aside name is taken, so the second file gets "-2" added to it.
        Assert.Equal(content, File.ReadAllBytes(aside + "-2"));
    }

    /// <summary>
    /// A plain file stands where the parent folder should be, so creating "data" beneath it fails.
    /// </summary>
    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_a_working_store_in_memory()
    {
        var blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        using var store = PreferenceStore.Open(Path.Combine(blocker, "data"), _log);
        Assert.False(store.IsPersistent);
        store.SetInt("a", 1);
        // With no file behind the store, Save must still return normally and leave the value
        // readable.
        store.Save();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Error && l.message.Contains("data folder", StringComparison.Ordinal));
    }
}
