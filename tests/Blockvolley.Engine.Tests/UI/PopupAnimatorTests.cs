/*
 * Follows a popup's show and hide animation through its states Idle, Show, Hide and End. The
 * constructor sets up one popup with a resting scale of 2, and the tests send triggers, step the
 * host frame by frame and read state, scale and the canvas group's alpha. The frame counts matter:
 * twelve steps make the 0.2 s hide, and fifteen the 0.25 s show.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.UI;

public sealed class PopupAnimatorTests : IDisposable
{
    private readonly UiScene _s = new();
    private readonly PopupAnimator _anim;
    private readonly CanvasGroup _group;

    public PopupAnimatorTests()
    {
        var canvas = _s.Canvas();
        var popup = RectTransform.Create("PopupPause", canvas.Transform);
        popup.Transform.LocalScale = new Vector3(2, 2, 1); // the resting scale is whatever the scene set
        _anim = popup.GameObject.AddComponent<PopupAnimator>();
        _group = popup.GetComponent<CanvasGroup>()!;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Relative to the resting scale of 2, so 1 means at rest and 0.6 the small end of the
    /// animation.
    /// </summary>
    private float Scale => _anim.Transform.LocalScale.X / 2f;

    [Fact]
    public void Show_and_hide_play_on_real_time_while_the_game_clock_is_stopped()
    {
        _s.Ctx.Time.TimeScale = 0f;
        Assert.Equal("Idle", _anim.CurrentStateName);

        _anim.SetTrigger("Show");
        // No step has run yet: the trigger itself switches the state and applies the first pose.
        Assert.Equal(("Show", 0.6f, 0f), (_anim.CurrentStateName, Scale, _group.Alpha));
        Assert.True(_s.Host.StepUntil(() => _anim.IsInState("Idle"), 16)); // 0.25 s
        Assert.Equal((1f, 1f), (Scale, _group.Alpha));

        _anim.SetTrigger("Hide");
        // One step short of the end. If the second trigger restarted the hide, the single step
        // after it could not reach End.
        _s.Host.Step(11);
        Assert.Equal("Hide", _anim.CurrentStateName);
        _anim.SetTrigger("Hide"); // a second hide does not start it over
        _s.Host.Step();
        Assert.Equal("End", _anim.CurrentStateName); // 0.2 s
        Assert.Equal((0.6f, 0f), (Scale, _group.Alpha));
        _s.Host.Step(30);
        Assert.Equal("End", _anim.CurrentStateName);

        // The popup's frame tick turns it off at "End"; shown again, it starts over at rest.
        _anim.GameObject.SetActive(false);
        _anim.GameObject.SetActive(true);
        Assert.Equal(("Idle", 1f, 1f), (_anim.CurrentStateName, Scale, _group.Alpha));
    }

    [Fact]
    public void Show_during_the_hide_brings_the_popup_back_from_where_it_was()
    {
        _anim.SetTrigger("Show");
        // Twenty steps outlast the show, so the hide starts from rest, and six more bring it to
        // its middle.
        _s.Host.Step(20);
        _anim.SetTrigger("Hide");
        _s.Host.Step(6);
        var halfway = Scale;
        Assert.InRange(halfway, 0.61f, 0.99f);

        _anim.SetTrigger("Show");
        Assert.Equal("Show", _anim.CurrentStateName);
        Assert.Equal(halfway, Scale, 4);
        // Gathers the state at every check, since a brief pass through End would not be visible in
        // the final state.
        var states = new HashSet<string>();
        _s.Host.StepUntil(() => { states.Add(_anim.CurrentStateName); return _anim.IsInState("Idle"); }, 30);
        Assert.DoesNotContain("End", states);
        Assert.Equal(1f, Scale, 4);
    }

    [Fact]
    public void On_game_time_it_waits_for_the_clock()
    {
        _anim.UseRealTime = false;
        _s.Ctx.Time.TimeScale = 0f;
        _anim.SetTrigger("Show");
        // Sixty steps would be ample for the show, so staying in Show proves that the stopped
        // clock holds it.
        _s.Host.Step(60);
        Assert.Equal("Show", _anim.CurrentStateName);
        _s.Ctx.Time.TimeScale = 1f;
        Assert.True(_s.Host.StepUntil(() => _anim.IsInState("Idle"), 16));
    }
}
