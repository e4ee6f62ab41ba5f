/*
 * Plays the Classic scene through ClassicSession and compares three places where a result can
 * show: the live game objects, the HUD and panels, and the preferences that ClassicRecords reads.
 * The tests open a session, set controller fields such as nTurn or addBallProbability directly,
 * cause one event and read the outcome back. Values that a game should find at load time go into
 * Prefs before Open, since the HUD is filled from them on opening. The restart test runs two
 * sessions in turn over one data folder.
 */
using System.Globalization;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Classic;

/// <summary>Pickups, coins and the best score: what a game collects and what the store keeps.</summary>
public sealed class ClassicRecordsTests
{
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A pickup right above the launcher, and a ball sent straight through it.</summary>
    private static void ShootThrough(ClassicSession s, bool coin)
    {
        // The loop leaves the list itself as it is, so the list is emptied separately; only then
        // is cells[0] below certain to be the new pickup.
        foreach (var go in s.GM.cells) GameObject.Destroy(go);
        s.GM.cells.Clear();
        s.Step();
        // A probability of 0 or 1 takes the chance out of the draw: 0 gives a coin, 1 an extra
        // ball.
        s.GM.addBallProbability = coin ? 0f : 1f;
        // The launcher's distance from the grid's origin is counted in steps, rounded and lowered
        // by one, so an offset of 4.2 steps gives column 3.
        var column = (int)MathF.Round((s.Player.Transform.Position.X - s.GM.gridContainer!.Transform.Position.X) / s.GM.stepX) - 1;
        s.GM.CreatePowerUp(column, 5);
        var pickup = s.GM.cells[0];
        // Rounding to a column can leave the pickup up to half a step to one side, where a
        // straight shot might miss it. X is therefore copied from the launcher and only the row's
        // height is kept.
        pickup.Transform.Position = new Vector3(s.Player.Transform.Position.X, pickup.Transform.Position.Y, 0f);
        s.Step(2);
        s.PlayTurn(0f);
    }

    [Fact]
    public void An_extra_ball_collected_joins_at_the_next_turn()
    {
        using var s = new ClassicSession();
        s.Open();
        ShootThrough(s, coin: false);
        Assert.Equal(2, s.Player.balls.Count);
        Assert.DoesNotContain(s.GM.cells, c => c.GetComponent<AddBall>() != null);
        // Zero here means the waiting ball has been handed over, so the following turn will not
        // add it again.
        Assert.Equal(0, s.GM.ballToAddCount);
    }

    [Fact]
    public void A_coin_collected_is_stored_at_once_and_shown()
    {
        using var s = new ClassicSession();
        s.Open();
        ShootThrough(s, coin: true);
        // Read from the preferences directly, which proves the coin was written and not merely
        // counted in memory.
        Assert.Equal(1, s.Context.Prefs.GetInt(ClassicRecords.PLAYER_PREFS_COIN));
        Assert.Equal("1", s.UI.hudCoins!.Value);
        Assert.Single(s.Player.balls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pickup_the_grid_carries_into_the_floor_is_lost_not_collected(bool coin)
    {
        using var s = new ClassicSession();
        s.Open();
        s.GM.addBallProbability = coin ? 0f : 1f;
        s.GM.CreatePowerUp(0, s.GM.numberOfRow); // the launcher's row: the next move takes it into the floor
        // The opening line is still in the list, so the new pickup is the last entry, not the
        // first.
        var pickup = s.GM.cells[^1];
        s.GM.MoveGrid();
        s.StepUntil("the pickup to reach the floor", () => !pickup.ActiveSelf, 60);
        // Switched off but not destroyed: a lost pickup leaves the field while its object stays
        // alive.
        Assert.False(pickup.IsDestroyed);
        Assert.Equal(0, s.GM.ballToAddCount);
        Assert.Equal(0, ClassicRecords.GetCoins());
    }

    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(5, 5, 5)]
    [InlineData(5, 6, 6)]
    [InlineData(null, 1, 1)] // a fresh install's best is 1
    public void The_best_score_is_stored_only_when_strictly_higher(int? stored, int reached, int best)
    {
        using var s = new ClassicSession();
        if (stored.HasValue) s.Context.Prefs.SetInt(ClassicRecords.PLAYER_PREFS_BEST_SCORE, stored.Value);
        s.Open();
        // Taken after Open, so that anything committed while loading is not mistaken for a write
        // by GameOver.
        var commits = s.Context.Prefs.Commits;
        s.GM.nTurn = reached;
        s.GM.GameOver();
        Assert.Equal(best, ClassicRecords.GetBestScore());
        Assert.Equal(reached > (stored ?? 1), s.Context.Prefs.Commits > commits);
        Assert.Equal("BEST " + Text(best), s.UI.gameOverBestScore!.Value);
        Assert.Equal(Text(reached), s.UI.gameOverCurrentScore!.Value);
        // With nothing stored and turn 1 reached, the key stays absent: the best of 1 is a default
        // on reading, not a saved value.
        Assert.Equal(stored.HasValue || reached > 1, s.Context.Prefs.HasKey(ClassicRecords.PLAYER_PREFS_BEST_SCORE));
    }

    [Theory]
    [InlineData("ButtonRestart")]
    [InlineData("ButtonHome")]
    public void Leaving_a_game_from_the_pause_panel_records_the_turn_reached_whichever_way(string button)
    {
        using var s = new ClassicSession();
        s.Open();
        // Well above a fresh best of 1, so a stored 9 can only come from leaving the game.
        s.GM.nTurn = 9;
        s.UI.OnPauseButton();
        s.Click(GameObject.Find("PausePanel")!.Transform.Find("Panel")!.Find(button)!.GameObject);
        Assert.Equal(9, ClassicRecords.GetBestScore());
    }

    [Fact]
    public void Each_showing_of_the_game_over_panel_asks_for_an_interstitial_and_hiding_it_does_not()
    {
        using var s = new ClassicSession();
        s.Open();
        var ads = InterstitialAds.Instance;
        var before = ads.ShowRequests;
        s.GM.GameOver();
        Assert.Equal(before + 1, ads.ShowRequests);
        s.UI.OnReplayButton();
        Assert.Equal(before + 1, ads.ShowRequests);
    }

    [Fact]
    public void Coins_and_the_best_score_outlive_the_process()
    {
        var folder = Directory.CreateTempSubdirectory("blockvolley-classic-").FullName;
        try
        {
            // The first session is disposed at the end of this block, before the second opens the
            // folder, so the second sees only what was saved.
            using (var first = new ClassicSession(new SessionOptions { DataFolder = folder }))
            {
                first.Open();
                Assert.Equal("0", first.UI.hudCoins!.Value);
                Assert.Equal("1", first.UI.hudBestScore!.Value);
                ClassicRecords.AddCoins(3);
                first.GM.nTurn = 12;
                first.GM.GameOver();
            }
            // Declared inside the try, so it is disposed before the finally clause deletes the
            // folder it uses.
            using var second = new ClassicSession(new SessionOptions { DataFolder = folder });
            second.Open();
            Assert.Equal("3", second.UI.hudCoins!.Value);
            Assert.Equal("12", second.UI.hudBestScore!.Value);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Numbers below the range load as the lowest value (coins 0, best 1), numbers above it as the
    /// highest (999999999 and 999999), and text as the lowest.
    /// </summary>
    [Theory]
    [InlineData("-5", "0", null, "1")]
    [InlineData("2147483647", "999999999", null, "1")]
    [InlineData("text", "0", null, "1")]
    [InlineData(null, "0", "-3", "1")]
    [InlineData(null, "0", "2147483647", "999999")]
    [InlineData(null, "0", "text", "1")]
    public void Damaged_records_load_as_sane_values_and_are_logged(string? coins, string shownCoins, string? best, string shownBest)
    {
        using var s = new ClassicSession();
        var prefs = s.Context.Prefs;
        // Numbers are stored as integers and other text as a string under the same key, which
        // gives the loader a value of the wrong type. Null leaves the key unset.
        void Store(string key, string? v)
        {
            if (v == null) return;
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) prefs.SetInt(key, n);
            else prefs.SetString(key, v);
        }
        Store(ClassicRecords.PLAYER_PREFS_COIN, coins);
        Store(ClassicRecords.PLAYER_PREFS_BEST_SCORE, best);
        s.Open();
        Assert.Equal(shownCoins, s.UI.hudCoins!.Value);
        Assert.Equal(shownBest, s.UI.hudBestScore!.Value);
        Assert.Contains(s.Context.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("Classic record", StringComparison.Ordinal));
        // Play goes on from the sane value.
        ClassicRecords.AddCoins(1);
        // A total already at the 999999999 limit stays there when a coin is added; from 0 it
        // becomes 1.
        Assert.Equal(int.Parse(shownCoins, CultureInfo.InvariantCulture) + (shownCoins == "999999999" ? 0 : 1), ClassicRecords.GetCoins());
        Assert.Empty(s.Errors);
    }
}
