using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;
using static Blockvolley.Game.Testing.StageTexts;

namespace Blockvolley.Game.Tests;

/// <summary>The designer's checks: every fault named with its file and line, walled-in blocks found, the strong aimer repeatable.</summary>
public sealed class StageValidatorTests
{
    private const string File = "stages/mapdata42.txt";

    private static IReadOnlyList<StageProblem> Errors(string text) => StageChecker.Check(text, File).problems.Where(p => p.IsError).ToList();

    [Theory]
    // Truncated: the count grid stops a row short; the fault is where the text ends.
    [InlineData("1,1,\n2,2,\nc\n5,5,\n", 5, "0 cells for 2 ids")]
    [InlineData("1,1,\n2,2,\nc\n5,5,", 4, "1 lines for 2 rows")]
    [InlineData("3,3,3,\n", 0, "no 'c'")]
    [InlineData("3,3,\nc\n4,4x,\n", 3, "not a whole number")]
    // Ids no kind has, negative ids, numbered blocks without a sane count: the line of the id or of the count.
    [InlineData(". . .\n3:5 23:0 3:5", 2, "no block kind has id 23")]
    [InlineData("3:5 -1 .", 1, "id -1 is negative")]
    [InlineData("3:5 .\n4:0 .", 5, "count from 1 to 999, not 0")]
    [InlineData("3:5 4:1000", 3, "not 1000")]
    [InlineData("18 22 . 21", 1, "no numbered block")]
    public void A_faulty_text_is_reported_with_its_file_and_line(string stage, int line, string message)
    {
        var text = stage.Contains(':') || stage.Contains('.') || !stage.Contains(',') ? FromRows(stage.Split('\n')) : stage;
        var errors = Errors(text);
        var e = Assert.Single(errors, p => p.Message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"{File}:{Math.Max(line, 1)}: error: ", e.ToString());
    }

    [Fact]
    public void An_oversized_text_is_one_error_not_a_flood()
    {
        var rows = Enumerable.Repeat(Row("5:9"), StageData.MaxRows + 1);
        var errors = Errors(FromRows(rows));
        Assert.Equal($"{File}:{StageData.MaxRows + 1}: error: the id grid has {StageData.MaxRows + 1} rows, more than a stage's {StageData.MaxRows}", Assert.Single(errors).ToString());
    }

    [Fact]
    public void The_shipped_stages_break_no_rule()
    {
        for (var n = 1; n <= 10; n++)
        {
            using var stream = typeof(GameScenes).Assembly.GetManifestResourceStream("Stages.mapdata" + n)!;
            var (problems, data) = StageChecker.Check(new StreamReader(stream).ReadToEnd(), "mapdata" + n);
            Assert.NotNull(data);
            Assert.Empty(problems);
        }
    }

    [Theory]
    // A ring of inert blocks round a numbered block: walled in, on its own line (the top row is line 1).
    [InlineData(new[] { ". 22 22 22 .", ". 22 3:4 22 .", ". 22 22 22 .", "3:1 . . . ." }, "2:3")]
    // A full row of inert blocks shuts off every row above it.
    [InlineData(new[] { "3:2 . 4:1", "22 22 22 22 22 22 22 22 22", ". 5:1 ." }, "1:1 1:3")]
    // A gap in the ring lets balls in, even from above (the rows over the stage empty as it scrolls); a row blast reached outside the ring breaks through it; so does a column laser.
    [InlineData(new[] { ". 22 . 22 .", ". 22 3:4 22 .", ". 22 22 22 .", "3:1 . . . ." }, "")]
    [InlineData(new[] { ". 22 22 22 .", "7:1 22 3:4 22 .", ". 22 22 22 ." }, "")]
    [InlineData(new[] { ". 22 22 22 .", ". 22 3:4 22 .", ". 22 22 22 .", ". . 19 . ." }, "")]
    // A square blast inside the ring is never set off; one in the ring's corner, reached from outside, breaks in.
    [InlineData(new[] { "22 22 22 . 22", "22 10:1 22 . 22", "22 22 22 22 22", "3:1 . . . 4:1" }, "2:2")]
    [InlineData(new[] { "22 22 10:1 .", "22 4:5 22 .", "22 22 22 .", "3:1 . . ." }, "")]
    public void Blocks_no_ball_blast_or_laser_can_reach_are_found(string[] rowsTopFirst, string walled)
    {
        var data = StageData.Parse(FromRows(rowsTopFirst), 9);
        var found = StageChecker.WalledIn(data).Select(c => $"{data.Height - c.row}:{c.column + 1}");
        Assert.Equal(walled, string.Join(' ', found));
        var messages = StageChecker.Check(FromRows(rowsTopFirst), File).problems.Where(p => p.Message.Contains("walled in", StringComparison.Ordinal));
        Assert.Equal(walled.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => int.Parse(c.Split(':')[0])), messages.Select(p => p.Line));
    }

    [Fact]
    public void Iron_walls_in_only_where_the_board_places_it_and_a_kind_it_does_not_place_is_told_once()
    {
        var text = FromRows("11 11 11", "11 3:4 11", "11 11 11", "3:1 24 .");
        var (problems, data) = StageChecker.Check(text, File);
        Assert.Equal(BlockKind.IsPlaced(BlockKind.Iron), StageChecker.WalledIn(data!).Count == 1);
        var unplaced = problems.Where(p => p.Message.Contains("places no block", StringComparison.Ordinal)).Select(p => p.ToString()).ToList();
        if (!BlockKind.IsPlaced(BlockKind.Iron))
            Assert.Contains($"{File}:1: warning: the board places no block for id 11 from a stage text, so its cells stay empty in play (lines 1, 2, 3)", unplaced);
        Assert.Contains($"{File}:4: warning: the board places no block for id 24 from a stage text, so its cells stay empty in play (lines 4)", unplaced);
    }

    [Fact]
    public void A_field_copied_into_another_session_plays_a_volley_exactly_as_the_real_one()
    {
        // What the strong aimer stands on: the copy it tries its angles on must be the real field.
        var text = FromRows("7:40 3:39 . 4:32 . . 5:30 . 3:33", ". 3:38 . . 9:34 . . 6:35 .", "18 . 4:37 . . 3:35 . . 21", "3:32 . . 5:39 . . 3:34 . .",
            Row("."), Row("."), Row("."), Row("."));
        using var real = new StageFixture(seed: 3);
        real.Load(text);
        real.PlayTurn(-35f);
        using var copy = new StageFixture(seed: 3);
        real.Context.MakeCurrent();
        var (field, balls, score, launch) = (StagePlayer.BoardText(real.Board), real.GM.ballCount, real.GM.score, real.GM.ballAnchor.Transform.Position);
        copy.Load(field);
        copy.Context.MakeCurrent();
        (copy.GM.ballCount, copy.GM.score) = (balls, score);
        copy.GM.ballAnchor.Transform.Position = launch;
        foreach (var angle in new[] { 22f, -61f })
        {
            real.PlayTurn(angle);
            copy.PlayTurn(angle);
            Assert.False(real.GM.gameOver);
            real.Context.MakeCurrent();
            var after = (StagePlayer.BoardText(real.Board), real.GM.score, real.GM.ballCount, real.GM.ballAnchor.Transform.Position);
            copy.Context.MakeCurrent();
            Assert.Equal(after, (StagePlayer.BoardText(copy.Board), copy.GM.score, copy.GM.ballCount, copy.GM.ballAnchor.Transform.Position));
        }
    }

    [Fact]
    public void The_strong_aimer_wins_and_plays_the_same_game_for_a_seed()
    {
        // Two tough blocks in the corners behind a screen of ones.
        var text = FromRows("9:60 . . . . . . . 9:60", ". . . . . . . . .", "3:1 3:1 3:1 . . . 3:1 3:1 3:1");
        StagePlay Strong(int seed)
        {
            using var aimer = new SearchingAimer(5, seed, candidates: 8);
            return StagePlayer.Play(5, text, aimer, seed);
        }
        var first = Strong(3);
        var again = Strong(3);
        Assert.Null(first.Fault);
        Assert.True(first.Won, first.ToString());
        Assert.Equal(first.Angles, again.Angles);
        Assert.Equal((first.Turns, first.Score, first.BallsAtEnd), (again.Turns, again.Score, again.BallsAtEnd));
        Assert.NotEqual(first.Angles[0], Strong(4).Angles[0]); // the fan is drawn from the seed
    }
}

/// <summary>A stage text the game cannot read: the player is told in plain words, the log keeps the detail, the saves are untouched.</summary>
public sealed class StageLoadFailureTests
{
    [Theory]
    [InlineData("1,2,\n3,4,\n", "the text has no 'c'")]
    [InlineData("5,5,\n5,5,\nc\n9,9,", "line 4: the count grid has 1 lines for 2 rows")]
    [InlineData("5,%,\nc\n9,9,\n", "line 1: id cell 2 is \"%\", not a whole number")]
    [InlineData(null, "line 501: the id grid has 501 rows, more than a stage's 500")]
    public void A_broken_stage_tells_the_player_and_keeps_the_detail_in_the_log(string? text, string detail)
    {
        text ??= FromRows(Enumerable.Repeat(Row("5:9"), StageData.MaxRows + 1));
        using var f = new StageFixture();
        f.Load(FromRows("5:9 . . . . . . . ."), 6);
        f.GM.playerInfo.m_CurrentLevel = 6;
        f.GM.playerInfo.Save();
        var saved = f.GM.playerInfo.ToJsonString();
        var prefs = File.ReadAllBytes(Path.Combine(f.DataFolder!, Engine.Storage.PreferenceStore.FileName));

        var why = f.TryLoad(7, text);

        Assert.StartsWith("Stage 7 could not be loaded: " + detail, why);
        Assert.True(f.Context.Log.Contains(why!));
        f.Context.MakeCurrent();
        var banner = Engine.Core.GameObject.Find("StageError")!.GetComponent<StageErrorBanner>()!;
        Assert.Equal(StageController.LoadFailureNotice(7, 6), banner.message!.Value);
        Assert.DoesNotContain("line", banner.message.Value, StringComparison.Ordinal);
        Assert.Equal(6, f.GM.currentMap);
        Assert.Equal(saved, f.GM.playerInfo.ToJsonString());
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(f.DataFolder!, Engine.Storage.PreferenceStore.FileName)));
        Assert.False(f.IsOpen(PopupName.PopupResult));
        Assert.True(f.PlayTurn(10f)); // the stage it fell back on plays on
    }
}
