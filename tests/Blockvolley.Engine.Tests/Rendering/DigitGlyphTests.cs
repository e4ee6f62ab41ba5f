/*
 * Compares DigitGlyphs.Distance, for all ten digits over a grid of points, with a plain minimum
 * over every stroke segment: within the limit both must agree to 1e-5, beyond it the culled answer
 * need only exceed the limit.
 */
using System.Numerics;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Tests.Rendering;

public sealed class DigitGlyphTests
{
    [Fact]
    public void The_culled_distance_to_a_digit_is_exact_wherever_it_can_colour_a_pixel_and_beyond_it_elsewhere()
    {
        const float within = 0.2f;
        for (var digit = 0; digit < 10; digit++)
        {
            var segments = DigitGlyphs.Strokes[digit];
            for (var y = -0.3f; y <= 1.3f; y += 0.013f)
                for (var x = -0.3f; x <= 0.8f; x += 0.011f)
                {
                    var p = new Vector2(x, y);
                    var exact = float.MaxValue;
                    // Points come in pairs, the two ends of one segment, hence the step of two.
                    for (var i = 0; i < segments.Length; i += 2)
                    {
                        var (a, b) = (segments[i], segments[i + 1]);
                        var e = b - a;
                        // A segment of no length is a dot: t stays 0, which avoids dividing by
                        // zero.
                        var t = Vector2.Dot(e, e) > 0f ? Math.Clamp(Vector2.Dot(p - a, e) / Vector2.Dot(e, e), 0f, 1f) : 0f;
                        exact = MathF.Min(exact, Vector2.Distance(p, a + e * t));
                    }
                    var culled = DigitGlyphs.Distance(digit, p, within);
                    if (exact <= within) Assert.True(MathF.Abs(culled - exact) < 1e-5f, $"digit {digit} at {p}: {culled} for {exact}");
                    else Assert.True(culled > within, $"digit {digit} at {p}: {culled}, though the line is {exact} away");
                }
        }
    }
}
