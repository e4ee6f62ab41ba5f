/*
 * Checks how StageData.Parse reads a stage text: a grid of ids, a line starting with c, then a
 * grid of counts. Good texts are compared cell by cell, and broken or oversized ones must throw
 * StageFormatException with a reason and line number. The second argument, 9, is the board width.
 */
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

public sealed class StageTextTests
{
    // The documented three-row example, each line ended by a line feed.
    private const string Example =
        "0,1,0,0,2,0,0,0,0,\n1,1,1,0,0,18,0,0,0,\n3,0,0,0,0,0,0,0,0,\nc\n0,5,0,0,9,0,0,0,0,\n4,4,4,0,0,0,0,0,0,\n2,0,0,0,0,0,0,0,0,\n";

    [Fact]
    public void The_example_reads_bottom_row_first_with_counts_beside_ids()
    {
        var d = StageData.Parse(Example, 9);
        Assert.Equal(3, d.Height);
        // Cells are addressed as column, then row, with row 0 at the bottom. The last line of each
        // grid starts with 3 and 2, so cell 0, 0 has id 3 and count 2.
        Assert.Equal((3, 2), (d.Ids[0, 0], d.Counts[0, 0]));
        Assert.Equal(new[] { 1, 1, 1 }, new[] { d.Ids[0, 1], d.Ids[1, 1], d.Ids[2, 1] });
        Assert.Equal(new[] { 4, 4, 4 }, new[] { d.Counts[0, 1], d.Counts[1, 1], d.Counts[2, 1] });
        Assert.Equal((18, 0), (d.Ids[5, 1], d.Counts[5, 1]));
        Assert.Equal((1, 5), (d.Ids[1, 2], d.Counts[1, 2]));
        Assert.Equal((2, 9), (d.Ids[4, 2], d.Counts[4, 2]));
    }

    [Fact]
    public void Carriage_returns_spaces_signs_and_text_after_a_second_c_do_no_harm()
    {
        var text = " 1 , +2,-1,\r\nc\r\n 7,8 ,0,\r\nc anything\n";
        var d = StageData.Parse(text, 9);
        Assert.Equal(1, d.Height);
        Assert.Equal(new[] { 1, 2, -1 }, new[] { d.Ids[0, 0], d.Ids[1, 0], d.Ids[2, 0] });
        Assert.Equal(new[] { 7, 8, 0 }, new[] { d.Counts[0, 0], d.Counts[1, 0], d.Counts[2, 0] });
        // The comma that ends a row adds no cell, so the row has three cells and not four.
        Assert.Equal(3, d.RowLengths[0]);
    }

    [Theory]
    [InlineData("1,2,3,\n", "no 'c'", 0)]
    [InlineData("c\n", "no rows", 1)]
    [InlineData("1,2,\n3,4,\nc\n5,6,", "for 2 rows", 4)]
    [InlineData("1,x,\nc\n1,1,\n", "not a whole number", 1)]
    [InlineData("1,2,\nc\n1,\n", "1 cells for 2 ids", 3)]
    [InlineData("1,1,1,1,1,1,1,1,1,1,\nc\n1,1,1,1,1,1,1,1,1,1,\n", "more than the board", 1)]
    [InlineData("99999999999,\nc\n1,\n", "not a whole number", 1)]
    [InlineData("1,\n2,\n3,\nc\n4,\n5,\nsix,\n", "count cell 1 is \"six\"", 7)]
    public void A_broken_text_is_refused_with_the_line_where_it_broke(string text, string reason, int line)
    {
        var e = Assert.Throws<StageFormatException>(() => StageData.Parse(text, 9));
        Assert.Contains(reason, e.Message);
        Assert.Equal(line, e.Line);
        if (line > 0) Assert.StartsWith($"line {line}: ", e.Message);
    }

    [Fact]
    public void An_oversized_text_is_refused_before_it_is_read()
    {
        // Both grids have the same excess row, so their heights agree and the row limit is the one
        // rule broken.
        var tall = string.Concat(Enumerable.Repeat("1,\n", StageData.MaxRows + 1)) + "c\n" + string.Concat(Enumerable.Repeat("1,\n", StageData.MaxRows + 1));
        var rows = Assert.Throws<StageFormatException>(() => StageData.Parse(tall, 9));
        Assert.Contains($"more than a stage's {StageData.MaxRows}", rows.Message);
        var huge = Assert.Throws<StageFormatException>(() => StageData.Parse(new string(' ', StageData.MaxTextLength + 1) + "c", 9));
        Assert.Contains("characters long", huge.Message);
        // Exactly MaxRows rows are still accepted, so the limit itself is allowed.
        Assert.Equal(StageData.MaxRows, StageData.Parse(string.Concat(Enumerable.Repeat("1,\n", StageData.MaxRows)) + "c\n" + string.Concat(Enumerable.Repeat("1,\n", StageData.MaxRows)), 9).Height);
    }
}
