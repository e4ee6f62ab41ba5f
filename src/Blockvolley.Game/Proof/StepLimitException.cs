namespace Blockvolley.Game.Proof;

/// <summary>A wait that ran out of frames: the message says what was awaited and what the game looked like then.</summary>
public sealed class StepLimitException : Exception
{
    public StepLimitException(string awaited, int frames, string snapshot)
        : base($"Gave up after {frames} frames waiting for {awaited}. Saw: {snapshot}")
    {
        Awaited = awaited;
        Frames = frames;
        Snapshot = snapshot;
    }

    public string Awaited { get; }
    public int Frames { get; }
    public string Snapshot { get; }
}
