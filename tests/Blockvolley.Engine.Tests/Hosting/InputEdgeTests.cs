/*
 * Checks that presses and releases queued between two frames are not lost, by stepping a
 * HeadlessHost and reading the input state after a frame. Queued edges are handed out over the
 * following frames, so a test has to step as many frames as one control has edges waiting. Held
 * states set through SetKey take the other way in and turn into down and up edges on the next
 * Step.
 */
using System.Numerics;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Tests.UI;

namespace Blockvolley.Engine.Tests.Hosting;

/// <summary>Presses and releases that both happen between two frames, as a touchpad tap or a 1 ms key does.</summary>
public sealed class InputEdgeTests
{
    [Fact]
    public void Edges_between_two_frames_arrive_one_change_a_frame_in_order()
    {
        using var host = new HeadlessHost();
        var input = host.Context.Input;
        // Escape tapped twice, then the mouse clicked, all before one frame; the held state already says "up".
        input.QueueKey(Key.Escape, true);
        input.QueueKey(Key.Escape, false);
        input.QueueKey(Key.Escape, true);
        input.QueueKey(Key.Escape, false);
        // The pointer is another control than Escape, so its press may share a frame with Escape's
        // last release, but may not come before it.
        input.QueuePointer(true);
        input.QueuePointer(false);
        var seen = new List<string>();
        for (var frame = 0; frame < 6; frame++)
        {
            host.Step();
            seen.Add($"{(input.GetKeyDown(Key.Escape) ? "Esc down" : input.GetKeyUp(Key.Escape) ? "Esc up" : "-")}"
                + $" {(input.PointerDown ? "ptr down" : input.PointerUp ? "ptr up" : "-")}");
        }
        // The pointer's press waits behind Escape's second release, so nothing is seen out of order.
        Assert.Equal(new[] { "Esc down -", "Esc up -", "Esc down -", "Esc up ptr down", "- ptr up", "- -" }, seen);
    }

    [Fact]
    public void A_host_that_only_reports_held_states_works_as_before_and_a_full_queue_drops_the_oldest()
    {
        using var host = new HeadlessHost();
        var input = host.Context.Input;
        input.SetKey(Key.Space, true);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Space));
        host.Step();
        Assert.True(input.GetKey(Key.Space) && !input.GetKeyDown(Key.Space));
        input.SetKey(Key.Space, false);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Space));

        // Even numbers press and odd ones release, so neighbouring edges always differ. Ten too
        // many are queued, an even number, so the oldest edge left is again a press.
        for (var i = 0; i < InputState.MaxQueuedEdges + 10; i++) input.QueueKey(Key.A, i % 2 == 0);
        var frames = 0;
        // Runs until a frame brings no edge. No edge is visible before the first Step, so the test
        // on zero frames is what gets the loop going.
        while (input.GetKeyDown(Key.A) || input.GetKeyUp(Key.A) || frames == 0)
        {
            host.Step();
            frames++;
        }
        // One edge a frame, plus the empty frame that ends the loop, gives the upper bound. A
        // queue that kept all the edges would need ten frames more.
        Assert.InRange(frames, InputState.MaxQueuedEdges, InputState.MaxQueuedEdges + 1);
    }

    [Fact]
    public void A_zero_length_click_on_a_button_clicks_it()
    {
        using var s = new UiScene();
        var clicks = 0;
        UiScene.ButtonBox(s.Canvas(), "button", 300, 600, 120, 80).OnClick.AddListener(() => clicks++);
        s.Host.Step();
        s.Ctx.Input.SetPointerPosition(new Vector2(360, 640));
        s.Ctx.Input.QueuePointer(true);
        s.Ctx.Input.QueuePointer(false);
        // The press and the release take a frame each, and the third frame would show a second
        // click if there were one.
        s.Host.Step(3);
        Assert.Equal(1, clicks);
    }
}
