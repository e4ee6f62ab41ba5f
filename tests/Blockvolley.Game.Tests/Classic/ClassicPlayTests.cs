/*
 * Plays the Classic scene through a ClassicSession and checks its layout, turns, pausing,
 * speed-up, sound and panels. A test opens the session, aims and fires by pointer or keys or calls
 * a handler directly, then steps frames until a condition holds and reads the state of the
 * controller, player and UI. Each test case has its own session, and tests that need a certain
 * window size resize before Open. Many checks turn on the order of events within a turn: the
 * volley runs, the balls come home, nTurn rises, and only then can the player aim again.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Services;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Classic;

/// <summary>The Classic scene played through the pointer and the keys, as a player does.</summary>
public sealed class ClassicPlayTests : IDisposable
{
    private readonly ClassicSession _s = new();
    public void Dispose() => _s.Dispose();

    private ClassicController GM => _s.GM;
    private Player Player => _s.Player;

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(720, 1680)]
    [InlineData(2276, 1280)] // a landscape window from the start: the field keeps to a portrait column
    public void The_field_is_laid_out_inside_the_view_whatever_the_window_shape(int width, int height)
    {
        using var s = new ClassicSession();
        s.Context.Screen.Resize(width, height);
        s.Open();
        var cam = s.Context.Rendering.MainCamera!;
        // The orthographic size is half the height of the view, so the visible range is the
        // camera's y plus and minus that size.
        var (bottom, top) = (cam.Transform.Position.Y - cam.OrthographicSize, cam.Transform.Position.Y + cam.OrthographicSize);
        Assert.InRange(s.GM.topWall!.Transform.Position.Y, bottom, top);
        Assert.InRange(s.GM.bottomWall!.Transform.Position.Y, bottom, top);
        Assert.InRange(s.Player.Transform.Position.Y, bottom, top);
    }

    /// <summary>The walls on the screen (left, right, bottom, top) and the centres of the HUD's outermost parts (pause, coins).</summary>
    private static (float[] field, float[] buttons) Measure(int startWidth, int startHeight, int width, int height)
    {
        // The scene is opened at the first size and only then resized, so the result depends on
        // the layout following the window. When both sizes are equal the second resize changes
        // nothing, which gives the reference measurement of a freshly opened game.
        using var s = new ClassicSession();
        s.Context.Screen.Resize(startWidth, startHeight);
        s.Open();
        s.Context.Screen.Resize(width, height);
        // Gives the camera and the HUD a few frames to follow the new size before anything is
        // measured.
        s.Step(3);
        var gm = s.GM;
        var field = new[]
        {
            s.ToScreen(gm.leftWall!.Transform.Position2D).X, s.ToScreen(gm.rightWall!.Transform.Position2D).X,
            s.ToScreen(gm.bottomWall!.Transform.Position2D).Y, s.ToScreen(gm.topWall!.Transform.Position2D).Y,
        };
        var buttons = new[] { "ButtonPause", "Coins" }.Select(n => GameSession.ScreenCentre(GameObject.Find(n)!).X).ToArray();
        return (field, buttons);
    }

    [Theory]
    [InlineData(1200, 700, 540, 960)]
    [InlineData(540, 960, 1200, 700)]
    [InlineData(400, 1000, 1280, 720)]
    [InlineData(1280, 720, 400, 1000)]
    public void A_resized_window_shows_the_field_and_its_bars_as_a_game_opened_at_that_size_does(int startWidth, int startHeight, int width, int height)
    {
        var (resized, resizedButtons) = Measure(startWidth, startHeight, width, height);
        var (fresh, freshButtons) = Measure(width, height, width, height);
        // Positions may differ by one pixel. The width check that follows allows for the walls'
        // own margin: in a 1200×700 window a 9:16 column is 700 * 9 / 16 = 393.75 px wide, and the
        // field must span at least 85 percent of that, about 335 px.
        for (var i = 0; i < 4; i++) Assert.Equal(fresh[i], resized[i], 1f);
        // The field fills the window's width, or its height when the window is wider than the field.
        Assert.True(resized[1] - resized[0] >= 0.85f * MathF.Min(width, height * 9f / 16f), $"the field is {resized[1] - resized[0]:0} px wide in a {width}×{height} window");
        // The bars keep over the field, not at the far edges of a landscape window.
        foreach (var x in resizedButtons.Concat(freshButtons)) Assert.InRange(x, resized[0], resized[1]);
    }

    [Fact]
    public void The_scene_opens_on_exactly_one_game_with_its_HUD_and_one_line()
    {
        _s.Open();
        // Thirty frames leave time for a second start to show up, if opening the scene were to
        // trigger one.
        _s.Step(30);
        Assert.Equal(1, GM.GamesStarted);
        Assert.Equal(1, GM.nTurn);
        Assert.True(_s.UI.hud!.ActiveSelf);
        Assert.False(_s.UI.titlecard!.ActiveSelf);
        Assert.False(_s.UI.gameOver!.ActiveSelf);
        Assert.Single(Player.balls);
        // The opening line of cells has already moved down one step from the container, and stepX
        // serves as the vertical step too.
        Assert.All(GM.cells, c => Assert.Equal(GM.gridContainer!.Transform.Position.Y - GM.stepX, c.Transform.Position.Y, 3));
    }

    [Fact]
    public void An_aimer_plays_to_game_over_then_a_second_game_without_a_fault()
    {
        _s.Open();
        for (var game = 1; game <= 2; game++)
        {
            // The game over panel ends the loop. The limit of 200 turns turns a game that never
            // ends into a failure with a snapshot instead of a hang.
            for (var turn = 0; !GM.gameOverMenu!.ActiveSelf; turn++)
            {
                Assert.True(turn < 200, _s.Snapshot());
                _s.PlayTurn(_s.Aim(turn));
            }
            // Game over leaves nothing in play: the cells are removed and the launcher is switched
            // off, while the panel shows the turn reached as the score.
            Assert.False(GM.GameRunning);
            Assert.Empty(GM.cells);
            Assert.False(Player.GameObject.ActiveSelf);
            Assert.Equal(GM.nTurn.ToString(System.Globalization.CultureInfo.InvariantCulture), _s.UI.gameOverCurrentScore!.Value);
            Assert.Equal("BEST " + ClassicRecords.GetBestScore().ToString(System.Globalization.CultureInfo.InvariantCulture), _s.UI.gameOverBestScore!.Value);
            // The replay is skipped after the second game, so that GamesStarted ends at exactly 2.
            if (game == 2) break;
            _s.UI.OnReplayButton();
            _s.StepUntil("the second game to let the player aim", () => _s.CanAim, 120);
            Assert.Equal(1, GM.nTurn);
            Assert.Single(Player.balls);
        }
        Assert.Equal(2, GM.GamesStarted);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void The_first_ball_home_decides_where_the_launcher_stands()
    {
        _s.Open();
        // Two extra balls join the one the game starts with, so three landings are expected.
        Player.AddBall();
        Player.AddBall();
        var landings = new List<float>();
        // The handlers are attached before the shot and add to the list in order of landing, which
        // makes landings[0] the first ball home whatever its place in the volley.
        foreach (var b in Player.balls) b.HitFloor += ball => landings.Add(ball.Transform.Position.X);
        _s.PlayTurn(30f);
        Assert.Equal(3, landings.Count);
        Assert.Equal(landings[0], Player.Transform.Position.X, 3);
        Assert.True(Player.spriteRenderer!.Enabled);
    }

    [Fact]
    public void A_release_without_a_drag_and_a_press_while_paused_fire_nothing()
    {
        _s.Open();
        // A point three units above the launcher would be a valid direction to shoot in, so it is
        // the missing drag that keeps the tap from firing.
        var at = _s.ToScreen(Player.Transform.Position2D + new Vector2(0, 3));
        _s.Host.Tap(at);
        _s.Step(5);
        Assert.False(Player.VolleyRunning);
        Assert.True(Player.endTurnPlayer);

        _s.UI.OnPauseButton();
        _s.Shoot(20f);
        Assert.False(Player.VolleyRunning);
        Assert.Equal(0f, _s.Context.Time.TimeScale);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_resume_lets_aiming_back_half_a_second_later()
    {
        _s.Open();
        _s.UI.OnPauseButton();
        Assert.True(GM.pause);
        Assert.True(GM.pauseMenu!.ActiveSelf);
        // Game time stands still while paused, so this reading also serves as the moment of
        // resuming in the last check.
        var frozen = _s.Context.Time.Time;
        _s.Step(60);
        Assert.Equal(frozen, _s.Context.Time.Time);

        _s.UI.OnResumeButton();
        Assert.Equal(1f, _s.Context.Time.TimeScale);
        Assert.False(GM.pauseMenu.ActiveSelf);
        // The clock and the panel come back at once, but the flag stays set for a while, so the
        // press on the resume button cannot also count as the start of an aim.
        Assert.True(GM.pause);
        _s.StepUntil("the pause flag to clear", () => !GM.pause, 40);
        Assert.InRange(_s.Context.Time.Time - frozen, 0.49f, 0.55f);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_does_nothing_on_the_game_over_panel()
    {
        _s.Open();
        _s.Host.PressKey(Key.Escape);
        Assert.True(GM.pauseMenu!.ActiveSelf);
        Assert.Equal(0f, _s.Context.Time.TimeScale);
        _s.Host.PressKey(Key.Escape);
        Assert.False(GM.pauseMenu.ActiveSelf);
        Assert.Equal(1f, _s.Context.Time.TimeScale);

        // Called directly to reach the panel without playing a game through; Escape must then
        // leave the pause panel closed.
        GM.GameOver();
        _s.Host.PressKey(Key.Escape);
        Assert.False(GM.pauseMenu.ActiveSelf);
        Assert.True(GM.gameOverMenu!.ActiveSelf);
    }

    [Fact]
    public void The_pause_and_game_over_panels_take_the_focus_keys()
    {
        _s.Open();
        _s.UI.OnPauseButton();
        // With nothing focused yet, the first key press picks the panel's first button, and Enter
        // then activates it like a click.
        _s.Host.PressKey(Key.Tab);
        Assert.Equal("ButtonResume", _s.Context.UI.Focused?.Name);
        _s.Host.PressKey(Key.Enter);
        Assert.False(GM.pauseMenu!.ActiveSelf);

        GM.GameOver();
        _s.Host.PressKey(Key.Down);
        Assert.Equal("ButtonReplay", _s.Context.UI.Focused?.Name);
        _s.Host.PressKey(Key.Down);
        Assert.Equal("ButtonHome", _s.Context.UI.Focused?.Name);
    }

    [Fact]
    public void The_keys_aim_and_fire_through_the_launcher_checks()
    {
        _s.Open();
        var aim = GM.GetComponent<ClassicKeyboardAim>()!;
        _s.HoldKey(Key.Left, 30); // about 30 degrees to the left
        Assert.True(aim.Aiming);
        Assert.True(Player.trajectoryDots[0].ActiveSelf);
        Assert.True(Player.trajectoryDots[^1].Transform.Position.X < Player.Transform.Position.X);
        _s.Host.PressKey(Key.Space);
        Assert.True(Player.VolleyRunning);
        Assert.True(Player.LastShot.X < 0f);
        // Angles are measured from straight up and are positive to the left, hence the negated X:
        // a shot along (-0.5, 0.87) gives about 30 degrees. The shot must match the angle the keys
        // had set to within 0.01 degrees.
        Assert.InRange(MathF.Atan2(-Player.LastShot.X, Player.LastShot.Y) * 180f / MathF.PI, aim.Angle - 0.01f, aim.Angle + 0.01f);
        Assert.False(Player.trajectoryDots[0].ActiveSelf);
    }

    [Fact]
    public void Recall_brings_every_ball_home_and_ends_the_turn()
    {
        _s.Open();
        // Nine more balls make ten, enough that after 20 frames some are flying and others still
        // wait to be fired. Recall has to deal with both kinds.
        for (var i = 0; i < 9; i++) Player.AddBall();
        _s.Shoot(10f);
        _s.Step(20);
        Assert.True(Player.BallsInFlight > 0);
        Assert.True(Player.FiredCount < Player.balls.Count);
        Player.Recall();
        // Recall ends the turn inside the call, with no frame in between: the volley is over and
        // nTurn has already gone from 1 to 2.
        Assert.False(Player.VolleyRunning);
        Assert.Equal(0, Player.BallsInFlight);
        Assert.Equal(2, GM.nTurn);
        _s.StepUntil("the next turn", () => _s.CanAim, 120);
        Assert.All(Player.balls, b => Assert.Equal(Player.Transform.Position, b.Transform.Position));
    }

    [Fact]
    public void A_long_volley_speeds_itself_up_and_the_next_turn_runs_at_x1_again()
    {
        _s.Open();
        var speed = GM.speedControl!;
        Player.Speed = 0.7f; // slow balls: the volley outlasts both thresholds
        _s.Shoot(5f);
        Assert.Equal(1f, _s.Context.Time.TimeScale);
        // The limit of 480 frames only bounds the wait. The step is the index of the speed, so
        // step 1 runs the clock at 2 and step 2 at 3.
        _s.StepUntil("the first speed-up", () => speed.step == 1, 60 * 8);
        Assert.Equal(2f, _s.Context.Time.TimeScale);
        _s.StepUntil("the second speed-up", () => speed.step == 2, 60 * 8);
        Assert.Equal(3f, _s.Context.Time.TimeScale);
        Player.Recall();
        // Ending the volley resets the clock at once, so the next turn does not inherit the higher
        // speed.
        Assert.Equal(1f, _s.Context.Time.TimeScale);
        Assert.False(speed.volleyButtons!.ActiveSelf);
    }

    [Fact]
    public void The_speed_button_steps_x2_x3_x1_and_the_choice_holds()
    {
        _s.Open();
        var speed = GM.speedControl!;
        Player.Speed = 1.5f;
        _s.Shoot(5f);
        Assert.True(speed.volleyButtons!.ActiveSelf);
        var labels = new List<string>();
        // Three clicks go once round the speeds and end on step 0, the same step as before the
        // first click but now chosen by the player.
        for (var i = 0; i < 3; i++)
        {
            speed.OnClick();
            labels.Add(speed.label!.Value);
        }
        Assert.Equal(new[] { "x2", "x3", "x1" }, labels);
        // The volley with automatic speed-ups gets its first one within 480 frames; 840 frames
        // here must bring none, because a chosen speed is not overridden.
        _s.Step(60 * 14);
        Assert.Equal(0, speed.step);
    }

    [Fact]
    public void Home_from_the_pause_panel_leaves_for_the_main_menu_with_the_clock_running()
    {
        _s.Open();
        _s.UI.OnPauseButton();
        Assert.Equal(0f, _s.Context.Time.TimeScale);
        // The time scale is zero at this point and outlives a scene change unless it is set back,
        // which would leave the menu frozen.
        _s.UI.OnMainMenuButton();
        _s.StepUntil("the main menu to open", () => _s.Context.Scenes.ActiveSceneName == MainMenuScene.Name, 5);
        Assert.Equal(1f, _s.Context.Time.TimeScale);
    }

    [Fact]
    public void Following_a_wider_window_the_whole_field_stays_in_view()
    {
        _s.Open();
        var cam = _s.Context.Rendering.MainCamera!;
        // The visible width is twice the orthographic size times the aspect ratio. In a narrower
        // window the aspect falls, so the size has to grow to keep the width; a square window
        // needs no such growth and returns to OrthoSize.
        var fieldWidth = 2f * cam.OrthographicSize * cam.Aspect;
        _s.Context.Screen.Resize(720, 1600); // taller: the width would be cut
        _s.Step();
        Assert.True(2f * cam.OrthographicSize * cam.Aspect >= fieldWidth - 1e-3f);
        _s.Context.Screen.Resize(1280, 1280); // wider: the height is kept
        _s.Step();
        Assert.Equal(ClassicScene.OrthoSize, cam.OrthographicSize, 3);
    }

    [Fact]
    public void The_sound_switches_are_the_shared_ones_and_sound_off_takes_the_music_with_it()
    {
        _s.Open();
        var settings = GM.GetComponent<ClassicSettings>()!;
        var icon = new GameObject("Icon").AddComponent<Image>();
        Assert.True(settings.music!.IsPlaying);
        settings.SoundClick(icon);
        // The default of 1 means a switch that was never saved would fail the check for 0.
        Assert.Equal(0, _s.Context.Prefs.GetInt(KeyString.KEY_SETTING_SOUND, 1));
        Assert.Equal(0, _s.Context.Prefs.GetInt(KeyString.KEY_SETTING_MUSIC, 1));
        Assert.All(settings.effects, e => Assert.Equal(0f, e.Volume));
        Assert.Same(settings.soundOff, icon.Sprite);
        settings.SoundClick(icon);
        // Turning the music off leaves the effects at full volume, so the link between the
        // switches runs one way only: from sound to music.
        settings.MusicClick(icon);
        Assert.Equal(1, _s.Context.Prefs.GetInt(KeyString.KEY_SETTING_SOUND, 1));
        Assert.Equal(0, _s.Context.Prefs.GetInt(KeyString.KEY_SETTING_MUSIC, 1));
        Assert.All(settings.effects, e => Assert.Equal(1f, e.Volume));
        Assert.False(settings.music.IsPlaying);
    }

    [Fact]
    public void Cell_hits_climb_the_shared_ladder_with_the_cells_a_turn_breaks_and_each_turn_starts_on_the_clips_note()
    {
        _s.Open();
        var gate = GM.hitSounds!;
        var climbed = 0;
        // Turns are played until one of them sounds three different pitches, since a turn that
        // breaks too few cells cannot show the climb.
        for (var turn = 0; climbed < 3 && !GM.gameOverMenu!.ActiveSelf; turn++)
        {
            Assert.True(turn < 60, "no turn broke three cells; " + _s.Snapshot());
            // Empties the list of played sounds, so that seen can start from zero and each turn is
            // judged by its own hits.
            _s.Audio.ClearRecord();
            _s.Shoot(_s.Aim(turn));
            var heard = new List<(float Pitch, int Breaks)>();
            var seen = 0;
            _s.StepUntil("the turn to end", () =>
            {
                // Runs after each frame and takes just the sounds added since the last look. The
                // break count is read at the same time, so it includes the cells broken during
                // that frame and is an upper limit for the step of each hit.
                foreach (var p in _s.Audio.Played.Skip(seen).Where(p => p.Clip == "classic-hit")) heard.Add((p.Pitch, gate.Breaks));
                seen = _s.Audio.Played.Count;
                // Aiming never comes back once the game is over, so the panel must end the wait as
                // well.
                return _s.CanAim || GM.gameOverMenu!.ActiveSelf;
            }, ClassicSession.TurnFrameLimit);
            Assert.Equal(0, gate.Breaks); // the turn is over: the next one climbs from the start
            // A turn whose balls hit no cell has no first pitch to check.
            if (heard.Count == 0) continue;
            Assert.True(heard[0].Pitch <= PitchLadder.Pitch(1) + 1e-3f, $"the turn began at {heard[0].Pitch}"); // its own break may lift it a step
            // Every hit sits on a step of the ladder no higher than the cells broken by the end of its frame.
            Assert.All(heard, h => Assert.Contains(Enumerable.Range(0, h.Breaks + 1), k => MathF.Abs(h.Pitch - PitchLadder.Pitch(k)) < 1e-3f));
            // Counts the distinct pitches within one turn and keeps the best turn so far.
            climbed = Math.Max(climbed, heard.Select(h => h.Pitch).Distinct().Count());
        }
    }
}
