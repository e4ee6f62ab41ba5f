using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;
using Microsoft.Data.Sqlite;

// prefs-probe hold  DIR PREFIX COUNT   writes PREFIX0..PREFIX{COUNT-1} = i, prints "written", then waits to be killed
// prefs-probe write DIR PREFIX COUNT   opens the store, prints "open", waits for a line on standard input,
//                                      writes the same keys, prints "written" and exits normally
// prefs-probe batch DIR PREFIX COUNT   writes the same keys inside one batch, prints "inside" before the batch
//                                      ends and waits to be killed there
// prefs-probe lock  DIR PREFIX COUNT   holds the file exclusively (as another program might), prints "locked",
//                                      waits for a line on standard input, lets go, prints "released" and exits
// prefs-probe time  DIR PREFIX COUNT   while another connection holds the file, times COUNT writes and prints
//                                      the longest as "locked write max: N ms" (a measurement, not a test)
// prefs-probe share DIR PREFIX COUNT   as lock, but holds only a read lock: a reader in the middle of a read
// prefs-probe play  DIR PREFIX COUNT   the engine's frame loop at 60 frames a second of real time, as the game
//                                      runs it; each line "set" on standard input sets the next key PREFIX0,
//                                      PREFIX1, ... at the next frame and answers "set N"; "frames" answers
//                                      "frame max: N ms", the longest frame since the last ask. Waits to be killed.
if (args.Length != 4 || args[0] is not ("hold" or "write" or "batch" or "lock" or "time" or "share" or "play") || !int.TryParse(args[3], out var count))
{
    Console.Error.WriteLine("usage: prefs-probe hold|write|batch|lock|time|share|play DIR PREFIX COUNT");
    return 2;
}
var (mode, dir, prefix) = (args[0], args[1], args[2]);

if (mode == "play") return Play.Run(dir, prefix);

if (mode is "lock" or "share")
{
    using var holder = new SqliteConnection($"Data Source={Path.Combine(dir, PreferenceStore.FileName)};Pooling=false");
    holder.Open();
    using (var begin = holder.CreateCommand())
    {
        // A read inside an open transaction keeps its shared lock until the transaction ends.
        begin.CommandText = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID; "
            + (mode == "lock" ? "BEGIN EXCLUSIVE" : "BEGIN; SELECT count(*) FROM prefs");
        begin.ExecuteScalar();
    }
    Say("locked");
    Console.In.ReadLine();
    using (var end = holder.CreateCommand())
    {
        end.CommandText = "ROLLBACK";
        end.ExecuteNonQuery();
    }
    holder.Close();
    Say("released");
    return 0;
}

var log = new LogBuffer { Echo = true, EchoLevel = LogLevel.Warning };
var store = PreferenceStore.Open(dir, log);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("the store did not open its file");
    return 1;
}
switch (mode)
{
    case "write":
        // Lets the test start its own writes at the same moment.
        Say("open");
        Console.In.ReadLine();
        Write();
        Say("written");
        store.Dispose();
        return 0;
    case "batch":
        store.Batch();
        Write();
        Say("inside");
        Console.In.ReadToEnd();
        return 0;
    case "time":
        store.SetInt(prefix + "warm-up", 1); // the first write also compiles the code it runs
        using (var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=false"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            var longest = 0.0;
            for (var i = 0; i < count; i++)
            {
                var clock = Stopwatch.StartNew();
                store.SetInt(prefix + i, i);
                longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            }
            Console.Out.WriteLine($"locked write max: {longest:0.0} ms");
            Console.Out.WriteLine($"locked write pending: {store.PendingChanges}");
        }
        store.Dispose();
        return 0;
    default:
        Write();
        Say("written");
        // Neither Save nor Dispose: the test kills this process here. If the test dies first, its end of
        // standard input closes and the probe leaves on its own.
        Console.In.ReadToEnd();
        return 0;
}

void Write()
{
    for (var i = 0; i < count; i++) store.SetInt(prefix + i, i);
}

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}
