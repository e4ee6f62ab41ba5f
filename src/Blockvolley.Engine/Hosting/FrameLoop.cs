using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Hosting;

/// <summary>What a host draws with; the headless host draws nothing.</summary>
public interface IFrameRenderer
{
    void Render(EngineContext ctx);
}

/// <summary>
/// One frame of the game, the same in every host:
/// input → event system → physics ticks owed (each: FixedUpdate, world step, contacts, routines
/// waiting a tick) → Start → Update → routines and delayed calls → tweens → drawing → end-of-frame
/// routines → destroys and scene loads.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Physics ticks one frame may run at most, so a slow frame cannot snowball.</summary>
    public const int MaxPhysicsTicksPerFrame = 50;

    public FrameLoop(EngineContext ctx) => Context = ctx;

    public EngineContext Context { get; }
    public IFrameRenderer? Renderer { get; set; }

    public void RunFrame(float realDelta)
    {
        var ctx = Context;
        ctx.MakeCurrent();
        if (ctx.Held)
        {
            RunHeldFrame(ctx);
            return;
        }
        var time = ctx.Time;
        time.BeginFrame(realDelta);
        time.InFrame = true;
        RunEvents(ctx);

        ctx.BeginPhase(FramePhase.Physics);
        ctx.Ticks.RunStarts();
        var ticks = 0;
        while (time.PhysicsTickDue())
        {
            if (++ticks > MaxPhysicsTicksPerFrame)
            {
                time.DropOwedTicks(); // rather than spiral
                break;
            }
            time.ConsumeTick();
            time.InPhysicsTick = true;
            try
            {
                ctx.Ticks.RunFixedUpdates();
                ctx.Physics.Tick(time.FixedDeltaTime);
                ctx.Routines.ResumePhysicsTick();
            }
            finally { time.InPhysicsTick = false; }
            ctx.Ticks.RunStarts();
        }
        ctx.EndPhase(FramePhase.Physics);

        ctx.BeginPhase(FramePhase.Update);
        ctx.Ticks.RunStarts();
        ctx.Ticks.RunUpdates();
        ctx.EndPhase(FramePhase.Update);

        ctx.BeginPhase(FramePhase.Late);
        ctx.Routines.ResumeFrame();
        ctx.DelayedCalls.Tick();
        ctx.Tweens.Update();

        Renderer?.Render(ctx);

        ctx.Routines.ResumeEndOfFrame();
        ctx.ProcessDestroys();
        ctx.Scenes.EndOfFrame();
        ctx.Audio.Update(time.UnscaledDeltaTime);
        ctx.Prefs.Tick(time.RealtimeSinceStartupAsDouble);
        ctx.EndPhase(FramePhase.Late);
        time.FrameCount++;
        time.InFrame = false;
    }

    private static void RunEvents(EngineContext ctx)
    {
        ctx.BeginPhase(FramePhase.Events);
        ctx.Input.BeginFrame();
        ctx.Net.Update();
        ctx.UI.Process();
        ctx.EndPhase(FramePhase.Events);
    }

    /// <summary>The game held still: the interface answers and the picture is drawn; no clock, tick, update, routine or tween runs.</summary>
    private void RunHeldFrame(EngineContext ctx)
    {
        RunEvents(ctx);
        ctx.BeginPhase(FramePhase.Late);
        Renderer?.Render(ctx);
        ctx.ProcessDestroys();
        ctx.Scenes.EndOfFrame();
    }
}
