/*
 * Exercises StageDraft, the field behind the stage editor, mostly by comparing the text it writes.
 * A text holds rows of kinds, a line with 'c' and the same rows of counts; ToText writes it, and
 * TryLoad reads it back or gives the problem. Paint, FillRow, SetCount and Erase change cells,
 * with row 0 at the bottom. An edit that changes something becomes one undo step, unless
 * BeginStroke and EndStroke group several into one. The undo tests take equal texts as equal
 * fields.
 */
using Blockvolley.Game.Editor;
using Blockvolley.Game.Stage;
using static Blockvolley.Game.Testing.StageTexts;

namespace Blockvolley.Game.Tests.Editor;

/// <summary>The drawn stage: what is drawn is what the board reads, and every edit undoes and redoes exactly.</summary>
public sealed class StageDraftTests
{
    [Fact]
    public void A_drawn_stage_reads_back_cell_for_cell_through_the_games_own_reader()
    {
        var draft = new StageDraft();
        draft.Paint(0, 0, 1, 12);
        draft.Paint(8, 0, 7, 999);
        draft.Paint(4, 3, BlockKind.LaserCross, 50); // a count on a special kind is dropped
        draft.Paint(2, 14, 10, 3); // above the view: the stage grows to hold it
        draft.FillRow(6, BlockKind.Inert, 0);

        var text = draft.ToText();
        var data = StageData.Parse(text, StageDraft.Columns);
        // Rows count from 0, so a cell on row 14 makes the stage 15 rows high.
        Assert.Equal(15, data.Height);
        Assert.Equal((1, 12), (data.Ids[0, 0], data.Counts[0, 0]));
        Assert.Equal((7, 999), (data.Ids[8, 0], data.Counts[8, 0]));
        Assert.Equal((BlockKind.LaserCross, 0), (data.Ids[4, 3], data.Counts[4, 3]));
        Assert.Equal((10, 3), (data.Ids[2, 14], data.Counts[2, 14]));
        Assert.All(Enumerable.Range(0, 9), x => Assert.Equal(BlockKind.Inert, data.Ids[x, 6]));

        var again = new StageDraft();
        Assert.True(again.TryLoad(text, out var problem), problem);
        Assert.Equal(text, again.ToText());
    }

    [Fact]
    public void Every_shipped_stage_comes_back_as_the_very_same_text()
    {
        for (var n = 1; n <= 100; n++)
        {
            using var stream = typeof(GameScenes).Assembly.GetManifestResourceStream("Stages.mapdata" + n)!;
            var text = new StreamReader(stream).ReadToEnd();
            var draft = new StageDraft();
            Assert.True(draft.TryLoad(text, out var problem), $"stage {n}: {problem}");
            // The comparison is exact, so a change in how ToText writes separators, line ends or
            // empty rows shows up here.
            Assert.Equal(text, draft.ToText());
        }
    }

    [Fact]
    public void Undo_and_redo_walk_the_edits_a_drag_counting_as_one()
    {
        var draft = new StageDraft();
        var empty = draft.ToText();
        draft.Paint(0, 0, 1, 5);
        var one = draft.ToText();
        draft.BeginStroke();
        // Columns 1 to 8 complete the bottom row, and the eight paints become a single undo step.
        for (var x = 1; x < 9; x++) draft.Paint(x, 0, 1, 5);
        draft.Paint(3, 0, 1, 5); // painting a cell again as it is changes nothing
        draft.EndStroke();
        var row = draft.ToText();
        draft.SetCount(4, 0, 77);
        var counted = draft.ToText();

        // Three steps can be undone at this point: the first cell, the stroke and the count.
        Assert.True(draft.Undo());
        Assert.Equal(row, draft.ToText());
        Assert.True(draft.Undo());
        Assert.Equal(one, draft.ToText());
        Assert.True(draft.Redo());
        Assert.Equal(row, draft.ToText());
        Assert.True(draft.Redo());
        Assert.Equal(counted, draft.ToText());
        Assert.False(draft.Redo());

        draft.Undo();
        draft.Erase(0, 0); // a new edit forgets what could be redone
        Assert.False(draft.CanRedo);
        // Takes back the erase, the stroke and the first cell, which leads to the empty field.
        while (draft.Undo()) { }
        Assert.Equal(empty, draft.ToText());
        Assert.False(draft.Paint(0, 0, 0, 0)); // erasing an empty cell is no edit
        // A call that changes nothing must leave no step behind, or an undo would seem to do
        // nothing.
        Assert.False(draft.CanUndo);
    }

    [Theory]
    // What the board cannot place from a text, or a block cannot show, is not drawn either.
    [InlineData(BlockKind.Iron, 0)]
    [InlineData(BlockKind.Deflector, 0)]
    [InlineData(23, 0)]
    public void Kinds_the_board_never_places_are_not_drawn(int kind, int count)
    {
        var draft = new StageDraft();
        Assert.False(draft.Paint(0, 0, kind, count));
        Assert.True(draft.IsEmpty);
    }

    [Theory]
    [InlineData("1,1,\n", "no 'c'")]
    [InlineData("11,0,\nc\n0,0,\n", "kind 11 is not one a stage can place")]
    [InlineData("24,0,\nc\n0,0,\n", "kind 24")]
    [InlineData("1,\nc\n0,\n", "count from 1 to 999, not 0")]
    [InlineData("1,\nc\n1000,\n", "not 1000")]
    [InlineData("1,x,\nc\n1,1,\n", "not a whole number")]
    public void A_text_the_editor_cannot_draw_is_refused_and_the_field_kept(string text, string reason)
    {
        var draft = new StageDraft();
        // A painted cell makes a kept field differ from a cleared one, so a load that emptied the
        // draft before failing would be caught.
        draft.Paint(4, 4, 3, 9);
        var before = draft.ToText();
        Assert.False(draft.TryLoad(text, out var problem));
        Assert.Contains(reason, problem);
        Assert.Equal(before, draft.ToText());
    }

    [Fact]
    public void A_stage_taller_than_the_editor_draws_is_refused()
    {
        // One row past the limit is the smallest height that must be refused.
        var text = FromRows(Enumerable.Repeat(Row("3:1"), StageDraft.MaxRows + 1));
        Assert.False(new StageDraft().TryLoad(text, out var problem));
        Assert.Contains($"at most {StageDraft.MaxRows}", problem);
    }
}
