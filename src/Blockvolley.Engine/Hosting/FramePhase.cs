namespace Blockvolley.Engine.Hosting;

/// <summary>
/// The stretches of one frame, in order. Something that happens in one of them (a click, a launch from a
/// component's update) can be done again at the end of the same stretch of another run's frame, which is
/// what a recording needs to play back exactly.
/// </summary>
public enum FramePhase : byte
{
    /// <summary>Input, the network and the event system (clicks and presses).</summary>
    Events,
    /// <summary>The physics ticks owed, with what they resume.</summary>
    Physics,
    /// <summary>New components' first frames and every component's update.</summary>
    Update,
    /// <summary>Routines, delayed calls, tweens, drawing and the end of the frame.</summary>
    Late,
}
