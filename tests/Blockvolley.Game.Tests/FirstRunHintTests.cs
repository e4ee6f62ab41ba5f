/*
 * Runs two first-launch scenarios against a live stage session: the aiming hint that the first
 * shot dismisses, and the gift notice that fades by itself. The second scenario opens two sessions
 * one after the other on a shared data folder, so what the first leaves on disk decides what the
 * second shows.
 */
using System.Numerics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

public sealed class FirstRunHintTests
{
    [Fact]
    public void A_new_player_sees_the_hand_with_its_one_line_hint_until_the_first_press_on_the_field()
    {
        using var f = new StageFixture(firstLaunch: true);
        var tutorial = f.GM.tutorial!;
        var hint = tutorial.m_Hint!;
        Assert.True(tutorial.shown);
        Assert.True(hint.ActiveInHierarchy && tutorial.m_Hand!.ActiveInHierarchy);
        Assert.Equal("Drag to aim, release to fire", hint.GetComponent<TextMesh>()!.Text);

        // The target is six units straight above the launch point, so the press is an ordinary
        // upward aim on the field.
        f.AimAndRelease(f.GM.LaunchPoint + new Vector2(0f, 6f));
        Assert.False(tutorial.shown);
        Assert.False(hint.ActiveInHierarchy || tutorial.m_Hand!.ActiveInHierarchy);
    }

    [Fact]
    public void The_first_launch_says_what_its_gift_was_once_without_blocking_the_aim()
    {
        var folder = Directory.CreateTempSubdirectory("blockvolley-gift-").FullName;
        try
        {
            using (var f = new Testing.StageSession(new SessionOptions { FirstLaunch = true, DataFolder = folder }))
            {
                var notice = f.Play.giftNotice!;
                Assert.True(notice.GameObject.ActiveInHierarchy);
                Assert.False(f.GM.AimBlocked);
                // The extra 0.1 s carries the clock past the end of the fade.
                f.Host.StepSeconds(notice.showSeconds + notice.fadeSeconds + 0.1f);
                Assert.False(notice.GameObject.ActiveInHierarchy);
            }
            // FirstLaunch is still true here, so only the data saved in the folder can keep the
            // notice hidden. The first session has to be disposed before this one opens.
            using var again = new Testing.StageSession(new SessionOptions { FirstLaunch = true, DataFolder = folder });
            Assert.False(again.Play.giftNotice!.GameObject.ActiveInHierarchy);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
