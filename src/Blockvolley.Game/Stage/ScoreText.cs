using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Stage;

/// <summary>A number drawn with digit sprites, centred on its object (block counts, the ball count, floating scores).</summary>
public sealed class ScoreText : Component
{
    public const int MaxShown = 999;

    public SpriteRenderer[] m_Characters = Array.Empty<SpriteRenderer>();
    public Sprite[] m_SpriteList = Array.Empty<Sprite>();
    public SpriteRenderer? m_Renderer;

    /// <summary>The value last shown (after the cap), or -1 before the first.</summary>
    public int Shown { get; private set; } = -1;

    protected override void Start() => m_Renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (m_Renderer == null) return;
        var c = m_Renderer.Color;
        foreach (var ch in m_Characters) ch.Color = c;
    }

    /// <summary>
    /// Shows <paramref name="score"/> (capped at <see cref="MaxShown"/>). Blocks are hit many times a
    /// second, so only the digits that change are touched: a digit is switched on or off only when
    /// the number's length changes, and its sprite is replaced only when its figure changes.
    /// </summary>
    public void SetScore(int score)
    {
        if (score < 0) return;
        if (score >= 1000) score = MaxShown;
        Shown = score;
        var usable = m_SpriteList.Length >= 10 && m_Characters.Length > 0;

        // Digits left to right without making a string.
        Span<int> digits = stackalloc int[4];
        var n = 0;
        var v = score;
        do { digits[n++] = v % 10; v /= 10; } while (v > 0);
        digits[..n].Reverse();
        n = usable ? Math.Min(n, m_Characters.Length) : 0;

        var total = 0f;
        for (var i = 0; i < m_Characters.Length; i++)
        {
            var ch = m_Characters[i];
            var shown = i < n;
            if (ch.GameObject.ActiveSelf != shown) ch.GameObject.SetActive(shown);
            if (!shown) continue;
            var sprite = m_SpriteList[digits[i]];
            if (!ReferenceEquals(ch.Sprite, sprite)) ch.Sprite = sprite;
            total += ch.WorldSize.X;
        }
        var x = -total / 2f;
        var origin = Transform.Position;
        for (var i = 0; i < n; i++)
        {
            var ch = m_Characters[i];
            var w = ch.WorldSize.X;
            ch.Transform.Position = origin + new Vector3(x + w / 2f, 0f, 0f);
            x += w;
        }
    }

    /// <summary>Sets the digits' drawing order; renderers here have one sorting order and no named layers, so the name is not used.</summary>
    public void SetLayer(string name, int num)
    {
        _ = name;
        foreach (var ch in m_Characters) ch.SortingOrder = num;
    }
}
