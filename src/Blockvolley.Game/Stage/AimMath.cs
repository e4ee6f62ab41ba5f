using System.Numerics;

namespace Blockvolley.Game.Stage;

/// <summary>Small vector helpers of the aiming preview.</summary>
public static class AimMath
{
    /// <summary>Clockwise angle from <paramref name="from"/> to <paramref name="to"/>, 0 … 360 degrees.</summary>
    public static float AngleBetweenVectors(Vector2 from, Vector2 to)
    {
        var lf = from.Length();
        var lt = to.Length();
        if (lf == 0f || lt == 0f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(from, to) / (lf * lt), -1f, 1f);
        var unsigned = MathF.Acos(cos) * 180f / MathF.PI;
        var cross = from.X * to.Y - from.Y * to.X;
        return cross > 0f ? 360f - unsigned : unsigned;
    }
}
