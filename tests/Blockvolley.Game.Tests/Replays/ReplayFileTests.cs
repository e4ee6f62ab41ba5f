/*
 * Tests the replay text format, its import and export on disk, the refusals, the shelf of best
 * runs, and opening a replay file from the main menu. The format tests write one hand-made replay,
 * damage the text and check the reason the reader gives. Under the format's check line sit further
 * rules on order, range and seed, so the damage is sometimes signed again to reach them. A null
 * from a reader, or a non-null string from a refusal, means the replay was turned down. Tests that
 * touch the disk work in a temp folder of their own and delete it in a finally block.
 */
using Blockvolley.Engine.Hosting;
using Blockvolley.Game.Replays;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Replays;

/// <summary>The replay file: written and read back whole; anything damaged, foreign or from another game refused with a reason.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Builds a replay that passes the reader as it stands, so that each test changes just the
    /// field it is about. The events keep the order the reader demands: frames rise from 3 to 300,
    /// two events share frame 90 in different phases, and the last comes before the end frame,
    /// 1200. Aim 12.345678 and debt 0.0033336 have long fractions, which would show any rounding in
    /// the text.
    /// </summary>
    private static Replay Sample(string version = "1.0", int stage = 2, string? text = null, bool won = true, int score = 500, int stars = 2) => new()
    {
        GameVersion = version,
        Mode = ReplayMode.Stage,
        Stage = stage,
        StageText = text ?? ReplayCodec.Fingerprint("a stage"),
        Seed = "0123456789abcdef0123456789abcdef",
        StartPhase = FramePhase.Physics,
        StartDebt = 0.0033336,
        Events =
        [
            new ReplayEvent(3, FramePhase.Update, ReplayIntent.Aim, 12.345678f, 0f),
            new ReplayEvent(5, FramePhase.Update, ReplayIntent.Launch, 12.345678f),
            new ReplayEvent(90, FramePhase.Events, ReplayIntent.Boost, 3),
            new ReplayEvent(90, FramePhase.Late, ReplayIntent.Speed, 2),
            new ReplayEvent(300, FramePhase.Events, ReplayIntent.Recall),
        ],
        Outcome = new ReplayOutcome(1200, won, score, stars, 50, "00112233445566ff"),
    };

    /// <summary>A body changed on purpose and signed again, so that the reader's own checks (not the check line) must catch it.</summary>
    private static string Resigned(string file, Func<string, string> change)
    {
        // Cuts at the last "check " so that the whole body, with its final line break, stays and
        // is fingerprinted just as changed. The file must have a check line, or the cut throws.
        var body = change(file[..file.LastIndexOf("check ", StringComparison.Ordinal)]);
        return body + "check " + ReplayCodec.Fingerprint(body) + "\n";
    }

    /// <summary>
    /// Equality here is exact, without tolerance: a float or double written with too few digits
    /// would fail. Events and outcome are compared apart from the remaining fields, so a failure
    /// shows which part was lost.
    /// </summary>
    [Fact]
    public void A_replay_reads_back_as_it_was_written_to_the_last_bit()
    {
        var r = Sample();
        var back = ReplayCodec.TryRead(ReplayCodec.Write(r), out var problem);
        Assert.True(back != null, problem);
        Assert.Equal(r.Events, back!.Events);
        Assert.Equal(r.Outcome, back.Outcome);
        Assert.Equal((r.GameVersion, r.Mode, r.Stage, r.StageText, r.Seed, r.StartPhase, r.StartDebt),
            (back.GameVersion, back.Mode, back.Stage, back.StageText, back.Seed, back.StartPhase, back.StartDebt));
    }

    /// <summary>
    /// Each row holds a label, the damage and a piece of the expected reason. The replacements rely
    /// on the exact text written for Sample: one that finds nothing leaves a valid file, and the
    /// test then fails because the file is accepted. For instance, "300 E recall" turned into "10 E
    /// recall" puts frame 10 after frame 90, and 5000 lies past the end frame 1200. The first row
    /// is not signed again, so there the check line itself catches the change.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Damaged => new()
    {
        { "a flipped character", f => f.Replace("launch 12", "launch 13"), "check does not match" },
        { "cut short", f => f[..(f.Length / 2)], "no check line" },
        { "not a replay", _ => "{\"m_CurrentLevel\": 3}", "not a Blockvolley replay" },
        { "empty", _ => "", "empty" },
        { "a later format", f => Resigned(f, b => b.Replace("blockvolley-replay 1\n", "blockvolley-replay 2\n")), "format 2" },
        { "an unknown action", f => Resigned(f, b => b.Replace(" recall", " teleport")), "unknown action 'teleport'" },
        { "a booster that is none", f => Resigned(f, b => b.Replace("boost 3", "boost 7")), "out of range" },
        { "actions out of order", f => Resigned(f, b => b.Replace("300 E recall", "10 E recall")), "out of order" },
        { "an action after its end", f => Resigned(f, b => b.Replace("300 E recall", "5000 E recall")), "out of range" },
        { "a damaged seed", f => Resigned(f, b => b.Replace("seed 0123", "seed zz23")), "seed is damaged" },
        { "too large", f => f + new string('#', ReplayCodec.MaxLength), "too large" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason(string what, Func<string, string> damage, string reason)
    {
        // The label is used only in the failure message; the reason is matched as a part, so the
        // wording around it may change.
        var file = damage(ReplayCodec.Write(Sample()));
        Assert.Null(ReplayCodec.TryRead(file, out var problem));
        Assert.True(problem.Contains(reason, StringComparison.Ordinal), $"{what}: {problem}");
    }

    [Fact]
    public void A_file_too_large_or_not_text_is_refused_before_it_is_read_whole()
    {
        var folder = Directory.CreateTempSubdirectory("blockvolley-replay-").FullName;
        try
        {
            var big = Path.Combine(folder, "big.bvreplay");
            // One byte over the limit, the smallest size that has to be refused.
            File.WriteAllBytes(big, new byte[ReplayCodec.MaxLength + 1]);
            Assert.Null(ReplayFile.Import(big, out var problem));
            Assert.Contains("too large", problem, StringComparison.Ordinal);
            var binary = Path.Combine(folder, "picture.bvreplay");
            // 0x89 can't begin a character in UTF-8, so decoding fails at the first byte.
            File.WriteAllBytes(binary, [0x89, 0x50, 0x4E, 0x47, 0xFF, 0xFE, 0xC3]);
            Assert.Null(ReplayFile.Import(binary, out problem));
            Assert.Contains("not text", problem, StringComparison.Ordinal);
            // The folder itself is passed as if it were a replay file.
            Assert.Null(ReplayFile.Import(folder, out problem));
            Assert.Contains("folder", problem, StringComparison.Ordinal);
            // Neither a pipe no one writes to nor an endless device is waited on or read.
            var pipe = Path.Combine(folder, "pipe.bvreplay");
            // Needs a system with mkfifo. Waiting for the process to exit makes sure the pipe
            // exists before Import looks at it.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { pipe })) mkfifo.WaitForExit();
            Assert.Null(ReplayFile.Import(pipe, out problem));
            Assert.Contains("named pipe", problem, StringComparison.Ordinal);
            Assert.Null(ReplayFile.Import("/dev/zero", out problem));
            Assert.Contains("device", problem, StringComparison.Ordinal);
            // Exporting onto a pipe must fail as well, since opening one to write can block until
            // somebody reads.
            Assert.False(ReplayFile.Export(Sample(), pipe).Ok);

            // The "sub" folder doesn't exist yet, so the export has to create it. Afterwards no
            // ".tmp" file may be left beside the finished one.
            var good = Path.Combine(folder, "sub", "run.bvreplay");
            Assert.True(ReplayFile.Export(Sample(), good).Ok);
            Assert.NotNull(ReplayFile.Import(good, out problem));
            Assert.False(File.Exists(good + ".tmp"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_replay_of_another_version_or_of_a_stage_changed_since_is_refused_and_nothing_plays()
    {
        using var s = new StageSession();
        var service = ReplayService.Of(s.Context);
        var current = service.StageFingerprint(2);
        // The stage text is the current one, so the version is the only thing wrong. The last
        // assertion accepts the same sample with version 1.0, which shows that nothing else in it
        // causes a refusal.
        Assert.Contains("version 0.9", service.Refusal(Sample(version: "0.9", text: current)), StringComparison.Ordinal);
        var edited = Sample(text: ReplayCodec.Fingerprint("stage 2 as it was last year"));
        var why = s.GM.Watch(edited);
        Assert.Contains("Stage 2 has changed", why, StringComparison.Ordinal);
        Assert.Null(service.Playback);
        // One frame passes before the checks, so a replay wrongly queued or a notice shown late
        // would come to light.
        s.Step();
        Assert.False(s.GM.replayWatch!.Showing);
        Assert.True(s.GM.replayWatch.notice!.ActiveSelf); // the player is told why
        Assert.Contains("does not have", service.Refusal(Sample(stage: 140, text: current)), StringComparison.Ordinal);
        Assert.Null(service.Refusal(Sample(text: current)));
    }

    [Fact]
    public void The_best_run_of_a_stage_is_kept_replaced_only_by_a_better_one_and_read_back_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("blockvolley-shelf-").FullName;
        try
        {
            using (var s = new StageSession(new SessionOptions { DataFolder = folder }))
            {
                var shelf = ReplayService.Of(s.Context).Shelf;
                var text = ReplayService.Of(s.Context).StageFingerprint(2);
                Assert.False(shelf.Offer(Sample(text: text, won: false, score: 9000, stars: 3))); // a loss is no best run
                // Wins are weighed by stars first and by score second. From 2 stars and 500
                // points, 900 points with 1 star lose, 400 with 2 stars lose, and 600 with 2 stars
                // win.
                Assert.True(shelf.Offer(Sample(text: text, score: 500, stars: 2)));
                Assert.False(shelf.Offer(Sample(text: text, score: 900, stars: 1)));  // fewer stars
                Assert.False(shelf.Offer(Sample(text: text, score: 400, stars: 2)));  // as many stars, a lower score
                Assert.True(shelf.Offer(Sample(text: text, score: 600, stars: 2)));
                // The store emptied behind the shelf's back: what it weighs is read again, so any win is kept.
                s.Context.Prefs.DeleteKey(ReplayShelf.KeyFor(ReplayMode.Stage, 2));
                // Accepted although 600 points with 2 stars had been kept a moment ago, which
                // proves that the shelf compares with the store and not with a copy in memory. The
                // next offer puts the 600 back for the check after the restart.
                Assert.True(shelf.Offer(Sample(text: text, score: 100, stars: 1)));
                Assert.True(shelf.Offer(Sample(text: text, score: 600, stars: 2)));
                // Written at once, as the profile is: nothing waits for a clean exit.
                Assert.Equal(0, s.Context.Prefs.PendingChanges);
            }
            // The first session has been disposed by now, so the run can only come from the data
            // folder.
            using var again = new StageSession(new SessionOptions { DataFolder = folder });
            var kept = ReplayService.Of(again.Context).Shelf.BestOfStage(2);
            Assert.Equal((600, 2), (kept!.Outcome.Score, kept.Outcome.Stars));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

/// <summary>A replay file opened from the main menu (as one dropped on the window is): played in its mode's scene, or refused in words.</summary>
public sealed class ReplayOpenTests
{
    [Fact]
    public void A_stage_replay_file_opens_stage_mode_and_plays_to_its_recorded_end_and_a_broken_one_is_refused_where_the_player_is()
    {
        Replay? run = null;
        using (var s = new StageSession(new SessionOptions { Seed = 21 }))
        {
            // Subscribed before the stage loads, so the end of the run can't be missed.
            ReplayService.Of(s.Context).RunEnded += r => run = r;
            Assert.Null(s.TryLoad(12));
            s.PlayToEnd();
        }
        var folder = Directory.CreateTempSubdirectory("blockvolley-open-").FullName;
        try
        {
            var good = Path.Combine(folder, "run" + ReplayFile.Extension);
            Assert.True(ReplayFile.Export(run!, good).Ok);
            var broken = Path.Combine(folder, "broken" + ReplayFile.Extension);
            // Only the action word changes and the old check line stays, so the reader reports a
            // mismatch and not an unknown action.
            File.WriteAllText(broken, File.ReadAllText(good).Replace("launch", "lunch", StringComparison.Ordinal));

            // Seed 2 differs from the recording's 21; the run can match only if the replay's own
            // seed is used.
            using var menu = new ShellSession(new SessionOptions { Scene = Blockvolley.Game.Shell.MainMenuScene.Name, Seed = 2 });
            menu.Step(5);
            var service = ReplayService.Of(menu.Context);
            Assert.Contains("check does not match", service.OpenFile(broken), StringComparison.Ordinal);
            menu.Step();
            Assert.Equal(Blockvolley.Game.Shell.MainMenuScene.Name, menu.SceneName);
            Assert.True(service.Watch!.notice!.ActiveSelf);

            Assert.Null(service.OpenFile(good));
            // The limit of 300 frames also covers the change from the menu to the stage scene.
            menu.StepUntil("the replay to start in Stage mode", () => service.Playback is { Started: true }, 300);
            Assert.Equal(Blockvolley.Game.Stage.LevelScene.Name, menu.SceneName);
            // Keeps hold of this playback, so its result can be read whatever the service does
            // with its own reference later.
            var playback = service.Playback!;
            menu.StepUntil("the replay to end", () => playback.Finished, run!.Outcome.EndFrame + ReplayPlayback.Overrun);
            Assert.True(playback.Matches);
            Assert.Equal(new WatchReport("Stage 12", run.Outcome.Score, true), service.LastWatch);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
