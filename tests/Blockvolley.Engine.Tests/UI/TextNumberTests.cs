/*
 * Checks that a Text label can show whole numbers without needless layout work or memory use. The
 * label sits on a canvas whose scene and recording backend are both 1080 x 1920; the tests set
 * numbers, render, and read the drawn labels and the count of text measurements.
 */
using System.Numerics;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.UI;

/// <summary>A label that counts (a score rolling up) shows numbers without making strings.</summary>
public sealed class TextNumberTests : IDisposable
{
    private readonly UiScene _s = new(1080, 1920);
    private readonly RecordingBackend _b = new(1080, 1920);
    private readonly Text _label;

    public TextNumberTests()
    {
        var rt = RectTransform.Create("score", _s.Canvas().Transform);
        rt.SizeDelta = new Vector2(600, 100);
        _label = rt.GameObject.AddComponent<Text>();
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_number_draws_as_its_digits_lays_out_only_on_change_and_reads_back_as_a_string()
    {
        _label.SetNumber(3400);
        _s.UI.Render(_b);
        Assert.Equal(["3400"], _b.Labels.Select(l => l.Text));

        _b.Reset();
        _label.SetNumber(3400);
        _label.Value = "3400"; // the same text, as a string
        // The reset cleared the counter, so zero measurements means that neither the repeated
        // number nor the equal string caused a new layout.
        _s.UI.Render(_b);
        Assert.Equal(0, _b.Measures);

        _label.SetNumber(-12);
        Assert.Equal("-12", _label.Value);
        _label.Value = "ready";
        _label.SetNumber(0);
        _b.Reset();
        _s.UI.Render(_b);
        Assert.Equal(["0"], _b.Labels.Select(l => l.Text));
    }

    [Fact]
    public void Counting_through_many_numbers_allocates_nothing()
    {
        // A first call before the reading keeps one-time allocations out of the count; the loop
        // then runs through one to four digits.
        _label.SetNumber(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5000; i += 7) _label.SetNumber(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
