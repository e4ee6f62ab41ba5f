using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Editor;

/// <summary>One kind the editor's palette offers.</summary>
public sealed record PaletteKind(int Id, string Label, bool HasCount);

/// <summary>
/// What a player-made stage may hold, and the strict reading of one: the game's own stage reader first,
/// then only the kinds the board places from a stage text, counts the blocks can show, and no more rows
/// than the editor draws.
/// </summary>
public static class StageEditorRules
{
    /// <summary>Columns of the stage board.</summary>
    public const int Columns = 9;

    /// <summary>The most hits a numbered block may need: the block shows at most three digits, and a blast deals 999.</summary>
    public const int MaxCount = 999;

    /// <summary>The count a numbered block takes when the player has not chosen one.</summary>
    public const int DefaultCount = 10;

    /// <summary>
    /// The palette, in the order it is laid out. Kinds 1 to 6 differ only in the burst they break with, so
    /// one stands for them all (a stage read in keeps its own). Iron (a booster's block) and the deflector are not offered:
    /// the board never places them from a stage text, so drawn there they would be empty cells in play.
    /// </summary>
    public static readonly IReadOnlyList<PaletteKind> Palette =
    [
        new(1, "Block", true),
        new(7, "Row blast", true),
        new(8, "Column blast", true),
        new(9, "Cross blast", true),
        new(10, "Square blast", true),
        new(BlockKind.LaserRow, "Row laser", false),
        new(BlockKind.LaserColumn, "Column laser", false),
        new(BlockKind.LaserCross, "Cross laser", false),
        new(BlockKind.ExtraBall, "Extra ball", false),
        new(BlockKind.Inert, "Inert", false),
    ];

    /// <summary>Every kind a drawn stage may hold: all the numbered ones and the specials the board places.</summary>
    public static bool IsOffered(int id) => BlockKind.IsPlaced(id);

    /// <summary>
    /// Reads <paramref name="text"/> as a player-made stage. <paramref name="problem"/> says what is wrong,
    /// with the line of the text, in words a player can act on.
    /// </summary>
    public static bool TryRead(string text, out StageData? data, out string problem)
    {
        data = null;
        problem = "";
        StageData read;
        try { read = StageData.Parse(text, Columns); }
        catch (StageFormatException e)
        {
            problem = "Not a stage text: " + e.Message + ".";
            return false;
        }
        if (read.Height > StageDraft.MaxRows)
        {
            problem = $"The stage has {read.Height} rows; the editor draws at most {StageDraft.MaxRows}.";
            return false;
        }
        for (var j = read.Height - 1; j >= 0; j--)
        {
            var (idLine, countLine) = read.LinesOf(j);
            for (var k = 0; k < read.RowLengths[j]; k++)
            {
                int id = read.Ids[k, j], count = read.Counts[k, j];
                if (id != 0 && !IsOffered(id))
                {
                    problem = $"Line {idLine}, cell {k + 1}: kind {id} is not one a stage can place (1-10, 18-22).";
                    return false;
                }
                if (BlockKind.IsNumbered(id) && (count < 1 || count > MaxCount))
                {
                    problem = $"Line {countLine}, cell {k + 1}: a numbered block needs a count from 1 to {MaxCount}, not {count}.";
                    return false;
                }
            }
        }
        data = read;
        return true;
    }
}
