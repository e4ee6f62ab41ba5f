using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// A small, short, decaying shake of the picture (never of the aiming): blasts, lightning and the
/// block-at-the-floor warning kick it. Players who ask for reduced motion get none.
/// </summary>
public sealed class ScreenShake : Component
{
    /// <summary>Row, column, cross and square blasts, the bottom-row booster.</summary>
    public const float Blast = 0.14f;
    /// <summary>Lightning over the whole field.</summary>
    public const float Strong = 0.22f;
    /// <summary>A block arriving in the bottom row.</summary>
    public const float Soft = 0.07f;

    /// <summary>When set, kicks do nothing, as under the player's reduced-motion setting (read at every kick).</summary>
    public bool reducedMotion;
    /// <summary>Seconds a kick takes to die away, on real time so the fast-forward does not cut it short.</summary>
    public float duration = 0.28f;

    private Camera? _camera;
    private float _amplitude;
    private float _age;

    /// <summary>The scene's shake, if it has one.</summary>
    public static ScreenShake? Instance => ContextSingleton<ScreenShake>.Current;

    /// <summary>Current offset of the picture in world units (zero when still).</summary>
    public Vector2 Offset => _camera?.DrawOffset ?? Vector2.Zero;

    protected override void Awake()
    {
        ContextSingleton<ScreenShake>.Current = this;
        _camera = GetComponent<Camera>();
    }

    protected override void OnDestroy() => ContextSingleton<ScreenShake>.Release(this);

    /// <summary>Shakes the scene's picture by up to <paramref name="amplitude"/> world units.</summary>
    public static void Kick(float amplitude) => ContextSingleton<ScreenShake>.Current?.Shake(amplitude);

    /// <summary>A stronger kick restarts the shake; a weaker one during a stronger shake is lost in it.</summary>
    public void Shake(float amplitude)
    {
        if (Still || amplitude <= 0f) return;
        if (Remaining() > amplitude) return;
        _amplitude = amplitude;
        _age = 0f;
    }

    private bool Still => reducedMotion || GameSettings.ReducedMotion;

    private float Remaining()
    {
        if (_amplitude <= 0f) return 0f;
        var k = 1f - _age / duration;
        return k <= 0f ? 0f : _amplitude * k * k;
    }

    protected override void Update()
    {
        if (_camera == null || _amplitude <= 0f) return;
        _age += Time.unscaledDeltaTime;
        var strength = Still ? 0f : Remaining();
        if (strength <= 0f)
        {
            _amplitude = 0f;
            _camera.DrawOffset = Vector2.Zero;
            return;
        }
        // Two unrelated frequencies so the picture wanders rather than swinging on one line.
        _camera.DrawOffset = strength * new Vector2(MathF.Sin(_age * 91f), MathF.Cos(_age * 67f));
    }
}
