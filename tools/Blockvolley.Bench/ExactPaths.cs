using System.Numerics;

namespace Blockvolley.Bench;

/// <summary>
/// Where the bench field's balls truly are after a given time: each ball's path traced in closed form, bounce by
/// bounce, in doubles. The field's balls never meet each other and every surface is a fixed box with perfect
/// bounce, so a ball is a point moving in straight lines among the boxes grown by its radius (rounded corners),
/// mirrored at each first contact. The yardstick both simulations are held against: a cheaper simulation that
/// skipped or fudged bounces would end its balls somewhere else.
/// </summary>
internal static class ExactPaths
{
    private const double Epsilon = 1e-9;

    /// <summary>
    /// Each ball's true position at <paramref name="samples"/> evenly spaced moments from
    /// <paramref name="seconds"/> − <paramref name="window"/> to <paramref name="seconds"/>: a simulation that stops a
    /// ball at a surface and owes it the rest of the step is behind by at most one step, not off its path.
    /// </summary>
    public static Vector2[][] Around(BenchField field, double seconds, double window, int samples)
    {
        var boxes = field.Walls().Concat(field.Blocks()).ToArray();
        var starts = field.Balls();
        var paths = new Vector2[starts.Length][];
        for (var i = 0; i < starts.Length; i++)
        {
            paths[i] = new Vector2[samples];
            for (var k = 0; k < samples; k++)
                paths[i][k] = Trace(boxes, field.BallRadius, starts[i], seconds - window * k / (samples - 1));
        }
        return paths;
    }

    private static Vector2 Trace(BenchField.Box[] boxes, double r, BenchField.BallStart start, double seconds)
    {
        double px = start.Position.X, py = start.Position.Y, vx = start.Velocity.X, vy = start.Velocity.Y;
        var left = seconds;
        for (var bounces = 0; left > 0 && bounces < 10_000; bounces++)
        {
            var best = double.PositiveInfinity;
            double nx = 0, ny = 0;
            foreach (var b in boxes)
            {
                double cx = b.Center.X, cy = b.Center.Y, hx = b.Size.X / 2, hy = b.Size.Y / 2;
                // The four flat faces, pushed out by the radius.
                Face(px, vx, py, vy, cx + hx + r, cy - hy, cy + hy, +1, ref best, ref nx, ref ny);
                Face(px, vx, py, vy, cx - hx - r, cy - hy, cy + hy, -1, ref best, ref nx, ref ny);
                Face(py, vy, px, vx, cy + hy + r, cx - hx, cx + hx, +1, ref best, ref ny, ref nx);
                Face(py, vy, px, vx, cy - hy - r, cx - hx, cx + hx, -1, ref best, ref ny, ref nx);
                // The four rounded corners.
                for (var k = 0; k < 4; k++)
                    Corner(px, py, vx, vy, cx + (k % 2 == 0 ? hx : -hx), cy + (k < 2 ? hy : -hy), r, ref best, ref nx, ref ny);
            }
            if (best > left)
            {
                px += vx * left;
                py += vy * left;
                break;
            }
            px += vx * best;
            py += vy * best;
            left -= best;
            var dot = vx * nx + vy * ny;
            vx -= 2 * dot * nx;
            vy -= 2 * dot * ny;
        }
        return new Vector2((float)px, (float)py);
    }

    /// <summary>
    /// A face at <paramref name="at"/> along the first axis, spanning [<paramref name="from"/>, <paramref name="to"/>] along
    /// the other, facing <paramref name="side"/>: hit only from outside while moving in.
    /// </summary>
    private static void Face(double p, double v, double q, double w, double at, double from, double to, int side,
        ref double best, ref double n1, ref double n2)
    {
        if (v * side >= 0 || (p - at) * side < -Epsilon) return;
        var t = (at - p) / v;
        if (t < Epsilon || t >= best) return;
        var along = q + w * t;
        if (along < from || along > to) return;
        best = t;
        n1 = side;
        n2 = 0;
    }

    private static void Corner(double px, double py, double vx, double vy, double cx, double cy, double r,
        ref double best, ref double nx, ref double ny)
    {
        double dx = px - cx, dy = py - cy;
        var b = dx * vx + dy * vy;
        if (b >= 0) return; // moving away
        var a = vx * vx + vy * vy;
        var c = dx * dx + dy * dy - r * r;
        var disc = b * b - a * c;
        if (disc < 0) return;
        var t = (-b - Math.Sqrt(disc)) / a;
        if (t < Epsilon || t >= best) return;
        best = t;
        nx = (dx + vx * t) / r;
        ny = (dy + vy * t) / r;
    }
}
