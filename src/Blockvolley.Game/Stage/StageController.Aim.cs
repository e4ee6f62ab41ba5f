using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Game.Stage;

public sealed partial class StageController
{
    public const float SliderCancelHeight = 4f;
    private const float RayLength = 20f;
    private const float DotSpacing = 0.3f;
    /// <summary>How far from the launch point the dotted line begins, past the ball count shown above it.</summary>
    public const float DotClearance = 0.8f;
    private const int MaxDots = 50;
    private const int MaxCastPoints = 10;

    private int _aimMask = -1;

    /// <summary>The ray of the preview meets walls and blocks only.</summary>
    private int AimMask => _aimMask >= 0 ? _aimMask : _aimMask = LayerMask.GetMask(StageLayers.WallName, StageLayers.BlockName);

    public float BallRadius => SkinInUse >= LargeSkinFrom ? Ball.LargeRadius : Ball.SmallRadius;

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static float AimAngleFromSlider(float value) => Math.Clamp(85f - 170f * value, -MaxAimAngle, MaxAimAngle);

    public void LookingTarget(Vector2 target)
    {
        var d = target - LaunchPoint;
        var raw = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
        // atan2 − 90 runs from −270 to 90: the finger level with or below the launch point reads ≤ −90.
        if (raw >= 90f || raw <= -90f)
        {
            looking = false;
            HideDots();
            return;
        }
        BuildPreviewAt(Math.Clamp(raw, -MaxAimAngle, MaxAimAngle));
    }

    /// <summary>Turns the dots to <paramref name="angle"/> and rebuilds the preview (touch, slider and keys all aim through here).</summary>
    public void BuildPreviewAt(float angle)
    {
        recorder.Aim(angle);
        if (ballAnchorDots != null) ballAnchorDots.Transform.LocalRotation = angle;
        BuildPreview(Rotate(Vector2.UnitY, angle));
    }

    private void BuildPreview(Vector2 direction)
    {
        castList.Clear();
        castLength = 0f;
        var start = ballAnchor.Transform.Position;
        castList.Add(start);
        CastLine(start, new Vector3(direction, 0f));

        // The preview is rebuilt every frame of aiming: dots that stay shown are only moved, and just
        // the ones left over are hidden, which looks the same as hiding all and showing the new ones.
        var c = 0;
        for (var s = 1; s < castList.Count; s++)
        {
            var a = castList[s - 1];
            var b = castList[s];
            var length = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            var n = (int)(length / DotSpacing);
            if (n < 1 || c > MaxDots - 1) continue;
            // The line leaves the ball-count label clear: its first dots would run through the digits.
            var first = s == 1 ? (int)MathF.Ceiling(DotClearance * n / length) : 0;
            var placed = 0;
            for (var i = first; i < n && c + placed <= MaxDots - 1; i++)
            {
                var dot = dots[c + placed];
                if (!dot.ActiveSelf) dot.SetActive(true);
                var p = Vector3.Lerp(a, b, (float)i / n);
                dot.Transform.Position = new Vector3(p.X, p.Y, 0.2f);
                placed++;
            }
            c += placed;
        }
        for (var i = c; i < dots.Count; i++)
            if (dots[i].ActiveSelf) dots[i].SetActive(false);
    }

    public void CastLine(Vector3 startPoint, Vector3 direction)
    {
        var origin = new Vector2(startPoint.X, startPoint.Y);
        var hit = Physics2D.Raycast(origin, new Vector2(direction.X, direction.Y), RayLength, AimMask);
        if (!hit) return;

        var h = new Vector3(hit.Point, startPoint.Z);
        var dir = h - startPoint;
        var named = NamedNormal(hit.Collider!.GameObject.Name);
        var u = 1f;
        if (named.HasValue)
        {
            var theta = AimMath.AngleBetweenVectors(new Vector2(dir.X, dir.Y), named.Value);
            if (theta > 90f) theta = 180f - theta;
            u = MathF.Cos(theta * MathF.PI / 180f);
        }
        var back = startPoint - h;
        var backLen = back.Length();
        var p = backLen > 0f ? h + back / backLen * (BallRadius / u) : h;
        var travelled = p - startPoint;
        var next = Vector2.Reflect(new Vector2(travelled.X, travelled.Y), hit.Normal);
        castList.Add(p);
        castLength += Vector2.Distance(new Vector2(startPoint.X, startPoint.Y), new Vector2(p.X, p.Y));
        if (castLength < targetCastLength && castList.Count <= MaxCastPoints - 1) CastLine(p, new Vector3(next, 0f));
    }

    /// <summary>Walls are recognised by name; their inward normals are what the preview's rim correction needs.</summary>
    public static Vector2? NamedNormal(string name) => name switch
    {
        "Top" => new Vector2(0, -1),
        "Left" => new Vector2(1, 0),
        "Right" => new Vector2(-1, 0),
        "Bottom" => new Vector2(0, 1),
        _ => null,
    };

    public void HideDots()
    {
        recorder.AimOff();
        foreach (var d in dots)
            if (d.ActiveSelf) d.SetActive(false);
    }

    public void ShowDot()
    {
        foreach (var d in dots) d.SetActive(true);
    }

    public void OnSlideDown()
    {
        if (sliderGun == null) return;
        BuildPreviewAt(AimAngleFromSlider(sliderGun.Value));
    }

    public void OnSlideUp(bool valid)
    {
        if (valid && sliderGun != null)
        {
            foundNextAnchor = false;
            looking = false;
            HideDots();
            Launch(AimAngleFromSlider(sliderGun.Value));
        }
        if (sliderGun != null) sliderGun.Value = 0.5f;
    }

    public void OnCancelSlide()
    {
        looking = false;
        HideDots();
    }
}
