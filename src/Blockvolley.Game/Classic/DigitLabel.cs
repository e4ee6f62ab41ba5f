using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Classic;

/// <summary>
/// A number in the world drawn with digit sprites, centred on its object, with an optional picture in
/// front ("x" of the ball count). Changing it makes no string, so a cell can count down every hit of a
/// volley without allocating.
/// </summary>
public sealed class DigitLabel : Component
{
    public Sprite[] digits = Array.Empty<Sprite>();
    /// <summary>Drawn before the number when set.</summary>
    public SpriteRenderer? prefix;
    /// <summary>One renderer per digit place, left to right; a number with more digits shows its last ones.</summary>
    public SpriteRenderer[] places = Array.Empty<SpriteRenderer>();

    public int Value { get; private set; } = int.MinValue;

    public Color Color
    {
        set
        {
            if (prefix != null) prefix.Color = value;
            foreach (var p in places) p.Color = value;
        }
    }

    public void SetValue(int value)
    {
        Value = value;
        if (digits.Length < 10 || places.Length == 0) return;
        Span<int> shown = stackalloc int[11];
        var n = 0;
        var v = Math.Max(0, value); // a count driven below zero in its last frame still reads 0
        do { shown[n++] = (int)(v % 10); v /= 10; } while (v > 0 && n < shown.Length);
        n = Math.Min(n, places.Length);
        shown[..n].Reverse();

        var total = prefix != null ? prefix.WorldSize.X : 0f;
        for (var i = 0; i < places.Length; i++)
        {
            var on = i < n;
            var place = places[i];
            if (place.GameObject.ActiveSelf != on) place.GameObject.SetActive(on);
            if (!on) continue;
            place.Sprite = digits[shown[i]];
            total += place.WorldSize.X;
        }
        // Laid out in the label's own space, so the label can move and scale with its cell.
        var scale = Transform.LossyScale.X;
        if (scale == 0f) return;
        var x = -total / 2f / scale;
        if (prefix != null)
        {
            var w = prefix.WorldSize.X / scale;
            prefix.Transform.LocalPosition = new Vector3(x + w / 2f, 0f, 0f);
            x += w;
        }
        for (var i = 0; i < n; i++)
        {
            var w = places[i].WorldSize.X / scale;
            places[i].Transform.LocalPosition = new Vector3(x + w / 2f, 0f, 0f);
            x += w;
        }
    }
}
