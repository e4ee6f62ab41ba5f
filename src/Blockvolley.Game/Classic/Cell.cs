using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Classic;

/// <summary>The shapes a cell template can have; nothing behaves differently by shape.</summary>
public enum CellType
{
    Square = 0,
    Triangle0 = 1,
    Triangle90 = 2,
    Triangle180 = 3,
    Triangle270 = 4,
}

/// <summary>
/// A numbered cell of the Classic grid: each ball hit takes one off its count, re-tints it along the
/// colour ramp and squashes its picture; the hit that brings it to zero breaks it.
/// </summary>
public sealed class Cell : Component, IHittableByBall
{
    public SpriteRenderer? spriteRenderer;
    public DigitLabel? number;
    public Vector3 startScale;
    public event OnDestroyedEventHandler? OnDestroyedByBall;
    public int _count;
    public int colorStep;
    public Color[] colors = Array.Empty<Color>();
    public CellType type;

    // The squash runs from the frame tick rather than a routine per hit, so a volley allocates nothing;
    // a new hit starts the squash over.
    private float _punchAmplitude, _punchTime, _punchElapsed;
    private bool _punching;

    public int Count
    {
        get => _count;
        set
        {
            _count = value;
            number?.SetValue(value);
        }
    }

    public Color Color
    {
        get => spriteRenderer?.Color ?? Color.White;
        set
        {
            if (spriteRenderer != null) spriteRenderer.Color = value;
        }
    }

    protected override void Awake()
    {
        if (spriteRenderer != null) startScale = spriteRenderer.Transform.LocalScale;
    }

    // A cell kept for a later line comes back at rest.
    protected override void OnDisable()
    {
        _punching = false;
        if (spriteRenderer != null) spriteRenderer.Transform.LocalScale = startScale;
    }

    public void SetCount(int count) => number?.SetValue(count);

    public void SetColors(Color[] cellColors, int step)
    {
        colors = cellColors;
        colorStep = step;
        Color = GetColorFromCount(_count);
    }

    /// <summary>
    /// Counts below one band blend from the first colour towards the second; each later band shows the
    /// next colour, and from the last band on the last colour.
    /// </summary>
    public Color GetColorFromCount(int count) => ColorRamp(colors, colorStep, count);

    public static Color ColorRamp(Color[] colors, int step, int count)
    {
        var k = colors.Length;
        for (var i = 0; i <= k - 2; i++)
            if (count < step * (i + 1))
                return Color.Lerp(colors[i], colors[i + 1], Math.Clamp((float)count / step, 0f, 1f));
        return colors[k - 1];
    }

    public void BallHit(ClassicBall ball)
    {
        _count -= 1;
        number?.SetValue(_count);
        Color = GetColorFromCount(_count);
        Punch(0.1f, 0.1f);
        if (_count > 0) return;
        OnDestroyedByBall?.Invoke(this);
        // The controller keeps a broken cell for a later line (it is switched off by now); one on its own goes.
        if (GameObject.ActiveSelf) Destroy(GameObject);
    }

    /// <summary>Squashes the picture to (1 − amplitude) of its rest scale and back, over <paramref name="time"/> seconds.</summary>
    public void Punch(float amplitude, float time = 1f)
    {
        _punchAmplitude = amplitude;
        _punchTime = time;
        _punchElapsed = 0f;
        _punching = true;
    }

    public bool IsPunching => _punching;

    protected override void Update()
    {
        if (!_punching || spriteRenderer == null) return;
        _punchElapsed += Time.deltaTime;
        var half = _punchTime / 2f;
        var target = startScale * (1f - _punchAmplitude);
        Vector3 scale;
        if (_punchElapsed >= _punchTime || half <= 0f)
        {
            scale = startScale;
            _punching = false;
        }
        else if (_punchElapsed < half) scale = Vector3.Lerp(startScale, target, _punchElapsed / half);
        else scale = Vector3.Lerp(target, startScale, Math.Min(1f, (_punchElapsed - half) / half));
        spriteRenderer.Transform.LocalScale = scale;
    }
}
