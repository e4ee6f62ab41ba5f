using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>
/// A lasting warning on the bottom row while it holds a block that the next scroll would push off the
/// field: a red wash behind the row and a red line along its floor edge, pulsing slowly (steady and softer
/// with reduced motion). It reads the board each frame, so it is right after every scroll, blast or continue.
/// </summary>
public sealed class DangerRow : Component
{
    public SpriteRenderer? wash;
    public SpriteRenderer? line;
    /// <summary>Pulses a second.</summary>
    public float pulseRate = 1.1f;
    public Color color = Color.FromHex(0xFF3B4E);
    public byte washLow = 26, washHigh = 70, lineLow = 120, lineHigh = 235, steadyWash = 40, steadyLine = 170;

    private float _phase;

    /// <summary>True while the warning shows.</summary>
    public bool Showing { get; private set; }

    protected override void Update()
    {
        var show = Board.HasInstance && Board.Instance.BottomRowAtRisk() && !(StageController.HasInstance && StageController.Instance.gameOver);
        if (show != Showing)
        {
            Showing = show;
            _phase = 0f;
            if (wash != null) wash.Enabled = show;
            if (line != null) line.Enabled = show;
        }
        if (!show) return;
        _phase += Time.unscaledDeltaTime * pulseRate;
        var steady = GameSettings.ReducedMotion;
        var t = steady ? 0f : 0.5f - 0.5f * MathF.Cos(_phase * MathF.Tau);
        if (wash != null) wash.Color = color with { A = steady ? steadyWash : Lerp(washLow, washHigh, t) };
        if (line != null) line.Color = color with { A = steady ? steadyLine : Lerp(lineLow, lineHigh, t) };
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
