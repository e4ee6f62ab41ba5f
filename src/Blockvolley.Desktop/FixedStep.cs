namespace Blockvolley.Desktop;

/// <summary>
/// Turns the display's frame times into steps of the game's fixed 1/60 s. A picture a hair early or late
/// (vsync jitter) still takes exactly one step, so a 60 Hz display never stutters between none and two; a
/// faster display takes none on some pictures, a slower one several; a stall is dropped, not caught up.
/// </summary>
internal sealed class FixedStep
{
    public const float Seconds = 1f / 60f;

    /// <summary>How early a picture may come and still take its step.</summary>
    private const double Slack = 0.002;

    /// <summary>Most steps one picture takes; beyond that the time is dropped rather than raced through.</summary>
    public const int MaxSteps = 4;

    private double _owed;

    public int StepsOwed(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        _owed += frameSeconds;
        var steps = 0;
        while (_owed >= Seconds - Slack && steps < MaxSteps)
        {
            _owed -= Seconds;
            steps++;
        }
        if (steps == MaxSteps && _owed > Seconds) _owed = 0; // a stall: do not run to catch up
        if (_owed < -Slack) _owed = -Slack;
        return steps;
    }
}
