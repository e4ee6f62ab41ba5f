/*
 * Runs the engine's frame loop while a background thread queues lines from standard input. The
 * loop drains that queue before each step, so preference changes happen on the loop's own thread,
 * between frames. It ends with 0 once input has closed and the queue is empty.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

/// <summary>The game's frame loop with its preference store, paced to real time, taking its changes from standard input.</summary>
internal static class Play
{
    public static int Run(string dir, string prefix)
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLog = false, DataDirectory = dir });
        var prefs = host.Context.Prefs;
        if (!prefs.IsPersistent)
        {
            Console.Error.WriteLine("the store did not open its file");
            return 1;
        }
        var commands = new BlockingCollection<string>();
        // ReadLine blocks, so it gets its own thread; as a background thread it can't keep the
        // process alive.
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line) commands.Add(line);
            // Without this, IsCompleted would stay false and the frame loop would go on after
            // input closes.
            commands.CompleteAdding();
        }) { IsBackground = true };
        reader.Start();
        Say("ready");

        var next = 0;
        var longest = 0.0;
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(HeadlessHost.FrameSeconds);
        var due = clock.Elapsed;
        while (!commands.IsCompleted)
        {
            while (commands.TryTake(out var command))
            {
                if (command == "set")
                {
                    // The first "set" stores 1 under prefix + 0 and answers "set 0"; next rises
                    // only in the answer.
                    prefs.SetInt(prefix + next, next + 1);
                    Say($"set {next++}");
                }
                else if (command == "frames")
                {
                    Say($"frame max: {longest:0.0} ms");
                    longest = 0;
                }
            }
            var start = clock.Elapsed;
            host.Step();
            longest = Math.Max(longest, (clock.Elapsed - start).TotalMilliseconds);
            // Counts from the previous due time, so a sleep that overruns shortens the next wait.
            due += frame;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else due = clock.Elapsed; // behind: start afresh rather than rush
        }
        return 0;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
