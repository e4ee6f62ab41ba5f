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

    public void SetScore(int score)
    {
        if (score < 0) return;
        foreach (var ch in m_Characters) ch.GameObject.SetActive(false);
        if (score >= 1000) score = MaxShown;
        Shown = score;
        if (m_SpriteList.Length < 10 || m_Characters.Length == 0) return;

        // Digits left to right without making a string.
        Span<int> digits = stackalloc int[4];
        var n = 0;
        var v = score;
        do { digits[n++] = v % 10; v /= 10; } while (v > 0);
        digits[..n].Reverse();
        n = Math.Min(n, m_Characters.Length);

        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var ch = m_Characters[i];
            ch.GameObject.SetActive(true);
            ch.Sprite = m_SpriteList[digits[i]];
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
