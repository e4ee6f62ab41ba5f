/*
 * Checks the harness through StageSession, StageFixture and Autoplayer. Waiting is tried with one
 * condition that runs out and one that is met, and saving by opening sessions one after another on
 * the same folder. The two aiming tests launch a volley and read its angle back from GM.shootDir.
 * The last test gives Autoplayer a malformed stage and expects a report with no turns played.
 */
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>The harness every test stands on: a wait that runs out says why, saves go where asked, keys aim.</summary>
public sealed class HarnessTests
{
    [Fact]
    public void A_wait_that_runs_out_fails_with_what_it_awaited_and_what_it_saw()
    {
        using var f = new StageFixture();
        f.Load(StageFixture.Stage("5:9 . . . . . . . ."));
        // Nothing launches a ball here, so the condition stays false and all 5 frames are used up
        // before the exception.
        var e = Assert.Throws<StepLimitException>(() => f.StepUntil("a ball to be out", () => f.AnyBallOut, 5));
        Assert.StartsWith("Gave up after 5 frames waiting for a ball to be out. Saw: frame ", e.Message);
        Assert.Contains("stage 5, volley 0/0 home, balls out 0, ball count 50, score 0", e.Message);
        Assert.Contains("popups open [PopupIngame]", e.Message);
        var start = f.Context.Time.FrameCount;
        Assert.Equal(3, f.StepUntil("three frames", () => f.Context.Time.FrameCount - start == 3, 10)); // met: the frames it took
    }

    [Fact]
    public void A_given_data_folder_outlives_its_session_and_a_temporary_one_goes_with_it()
    {
        var folder = Directory.CreateTempSubdirectory("blockvolley-harness-").FullName;
        try
        {
            string? temporary;
            using (var first = new StageSession(new SessionOptions { FirstLaunch = true, DataFolder = folder }))
            {
                Assert.Equal(300, first.GM.playerInfo.m_Diamond); // the first-launch gift
                first.GM.AddDiamond(5);
            }
            using (var again = new StageSession(new SessionOptions { FirstLaunch = true, DataFolder = folder }))
            {
                Assert.Equal(305, again.GM.playerInfo.m_Diamond); // read back, and the gift not given twice
                Assert.Equal(folder, again.DataFolder);
            }
            using (var own = new StageFixture())
            {
                temporary = own.DataFolder;
                Assert.True(File.Exists(Path.Combine(temporary!, Engine.Storage.PreferenceStore.FileName)));
            }
            // The path was copied out while the session was alive; disposing the session is what
            // removed the folder.
            Assert.False(Directory.Exists(temporary));
        }
        finally
        {
            // A session leaves a folder it was given in place, so the test deletes it, even after
            // a failed assertion.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-47f)]
    public void Keyboard_aim_launches_within_a_degree_of_the_angle(float angle)
    {
        using var f = new StageFixture();
        f.Load(StageFixture.Stage("5:9 . . . . . . . ."));
        f.AimWithKeys(angle);
        Assert.False(f.GM.m_MainRW.IsCompleted());
        // The angle is measured from straight up and is positive to the left, hence the negated X
        // as first argument: a direction of (-0.5, 0.866) gives +30 degrees.
        var launched = MathF.Atan2(-f.GM.shootDir.X, f.GM.shootDir.Y) * 180f / MathF.PI;
        Assert.InRange(launched, angle - 1.001f, angle + 1.001f);
        Assert.True(f.WaitTurnEnd());
        Assert.False(f.AnyBallOut);
    }

    [Theory]
    [InlineData(-5.1065f, 0.6f)] // home against the left wall, aimed a hair towards it
    [InlineData(5.1065f, -0.6f)]
    [InlineData(0f, 30f)]
    public void A_touch_launch_goes_at_its_angle_from_anywhere_on_the_launch_line(float x, float angle)
    {
        using var f = new StageFixture();
        f.Load(StageFixture.Stage("5:9 . . . . . . . ."));
        var anchor = f.GM.ballAnchor!.Transform;
        // Only X moves; Y and Z are kept so that the anchor stays on the launch line.
        anchor.Position = new System.Numerics.Vector3(x, anchor.Position.Y, anchor.Position.Z);
        f.LaunchAt(angle);
        Assert.False(f.GM.m_MainRW.IsCompleted());
        var launched = MathF.Atan2(-f.GM.shootDir.X, f.GM.shootDir.Y) * 180f / MathF.PI;
        Assert.InRange(launched, angle - 0.1f, angle + 0.1f);
    }

    [Fact]
    public void A_stage_text_that_does_not_read_is_reported_not_played_as_the_stage_the_game_falls_back_to()
    {
        var r = Autoplayer.Play(99, 4f, "1,x,\nc\n1,1,\n");
        // The error has to name both the stage and the reason it could not be read.
        Assert.Contains("Stage 99 could not be loaded", r.LoadError);
        Assert.Contains("not a whole number", r.LoadError);
        Assert.Equal((false, 0), (r.Won, r.Turns));
        Assert.StartsWith("unreadable: ", r.ToString());
    }
}
