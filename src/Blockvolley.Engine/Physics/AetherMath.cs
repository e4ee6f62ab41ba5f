using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>Aether has its own vector type and works in radians; the engine speaks System.Numerics and degrees.</summary>
internal static class AetherMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);
    public static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;
}
