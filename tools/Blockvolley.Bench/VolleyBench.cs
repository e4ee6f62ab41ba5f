using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Testing;

namespace Blockvolley.Bench;

/// <summary>
/// A real volley: the Level scene headless, a full board of tough blocks with specials among them,
/// 130 balls (50 and a boost of 80) launched by the game's own controller, the frame loop drawing into
/// a backend that discards. Measured over a whole volley, from the launch to the last ball home.
/// </summary>
internal static class VolleyBench
{
    public const int Balls = 130;
    /// <summary>A shallow shot: long flights along the pockets keep many balls in the air at once.</summary>
    public const float Angle = 60f;

    public sealed record Result(double[] FrameMicros, long Bytes, double BallsInFlight, long Sounds);

    /// <summary>Takes every sound and keeps only a count, like a device would (the test recorder keeps a log).</summary>
    private sealed class CountingAudio : Blockvolley.Engine.Audio.IAudioBackend
    {
        public long Plays;
        public bool IsAvailable => true;
        public void PlayOneShot(Blockvolley.Engine.Audio.AudioClip clip, float volume) => Plays++;
        public void Play(int voice, Blockvolley.Engine.Audio.AudioClip clip, float volume, bool loop) => Plays++;
        public void SetVolume(int voice, float volume) { }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
        public void Update(float deltaSeconds) { }
        public void Dispose() { }
    }

    private sealed class DiscardingRenderer : IFrameRenderer
    {
        private readonly NullDrawBackend _backend = new();
        public void Render(EngineContext ctx) => ctx.Rendering.Render(_backend);
    }

    /// <summary>
    /// A full stage of tough blocks that outlast the measurement: the upper rows in a checkerboard, so
    /// balls rattle in the pockets, the lower rows clear so that they climb; lasers mixed in.
    /// </summary>
    private static string FullStage() => StageTexts.FromRows(Enumerable.Range(0, 9).Select(row => // top row first
        string.Join(' ', Enumerable.Range(0, 9).Select(col =>
        {
            var filled = row < 6 && (row + col) % 2 == 0;
            var laser = filled && (row * 9 + col) % 7 == 3;
            return !filled ? "." : laser ? (row % 2 == 0 ? "18" : "19") : $"{(row + col) % 6 + 1}:900";
        }))));

    public static Result Run(int maxFrames)
    {
        var audio = new CountingAudio();
        // Saves in memory: a file write inside a measured frame would time the disk, not the game.
        using var session = new StageSession(new SessionOptions { Seed = 5, Audio = audio, SavesInMemory = true });
        var host = session.Host;
        host.Loop.Renderer = new DiscardingRenderer();
        var gm = session.GM;
        session.Context.Resources.Register("mapdata99", FullStage());
        gm.tutorial?.Hide(); // a player's first press takes the hand away; its sweep is not part of a volley
        session.Play.panelMainMenu!.OnSelectedMap(99); // picked on the stage list, which closes

        host.Step(5);
        gm.ballBoostCount = Balls - gm.ballCount;
        // Warm the pools and the physics once with a short volley of the same field, then measure a whole one.
        gm.Launch(Angle);
        session.StepUntil("the warm-up volley to end", () => gm.m_MainRW.IsCompleted(), StageSession.TurnFrameLimit);
        gm.LoadMap(99);
        host.Step(5);
        gm.ballBoostCount = Balls - gm.ballCount;

        var times = new List<double>(maxFrames);
        var clock = new Stopwatch();
        long inFlight = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var plays = audio.Plays;
        gm.Launch(Angle);
        while (!gm.m_MainRW.IsCompleted() && times.Count < maxFrames)
        {
            clock.Restart();
            host.Loop.RunFrame(HeadlessHost.FrameSeconds);
            clock.Stop();
            times.Add(clock.Elapsed.TotalMicroseconds);
            foreach (var b in gm.balls) if (b.shooting) inFlight++;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(times.ToArray(), bytes, inFlight / (double)times.Count, audio.Plays - plays);
    }
}
