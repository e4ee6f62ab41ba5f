using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

/// <summary>The digit sprites of block counts and scores; no scene is needed.</summary>
public sealed class ScoreTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScoreText _text;

    public ScoreTextTests()
    {
        var go = new GameObject("count");
        go.Transform.Position = new Vector3(2f, 1f, 0f);
        _text = go.AddComponent<ScoreText>();
        // Digit d is (d + 1) × 10 pixels wide at 100 pixels a unit, so a wrong figure shows in the layout too.
        _text.m_SpriteList = Enumerable.Range(0, 10).Select(d => new Sprite(new Texture2D((d + 1) * 10, 20, $"d{d}"), 100f, $"d{d}")).ToArray();
        _text.m_Characters = Enumerable.Range(0, 3).Select(i =>
        {
            var ch = new GameObject($"ch{i}");
            ch.Transform.SetParent(go.Transform);
            return ch.AddComponent<SpriteRenderer>();
        }).ToArray();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Shows_the_right_digits_centred_through_changes_of_length()
    {
        foreach (var (value, shown) in new[] { (7, "7"), (123, "123"), (45, "45"), (45, "45"), (1000, "999"), (0, "0"), (88, "88"), (-3, "88") })
        {
            _text.SetScore(value);
            var on = _text.m_Characters.Where(c => c.GameObject.ActiveSelf).ToList();
            Assert.Equal(shown, string.Concat(on.Select(c => c.Sprite!.Name[1..])));
            Assert.All(_text.m_Characters.Skip(shown.Length), c => Assert.False(c.GameObject.ActiveSelf));

            // Side by side without gaps, the whole number centred on the object.
            var left = on[0].Transform.Position.X - on[0].WorldSize.X / 2f;
            var right = on[^1].Transform.Position.X + on[^1].WorldSize.X / 2f;
            Assert.Equal(2f, (left + right) / 2f, 4);
            Assert.Equal(on.Sum(c => c.WorldSize.X), right - left, 4);
        }
        Assert.Equal(88, _text.Shown);
    }

    [Fact]
    public void A_digit_that_stays_on_is_not_switched_off_and_on()
    {
        _text.SetScore(52);
        var enabled = 0;
        foreach (var ch in _text.m_Characters) ch.GameObject.AddComponent<EnableCounter>().Switched += () => enabled++;
        _text.SetScore(41);  // same length: nothing switches
        _text.SetScore(310); // one digit more: only the third switches on
        Assert.Equal(1, enabled);
    }

    private sealed class EnableCounter : Component
    {
        public event Action? Switched;
        protected override void OnEnable() => Switched?.Invoke();
    }
}
