using System.Globalization;

namespace Blockvolley.Game.Stage;

/// <summary>A stage text that cannot be read, with where it went wrong.</summary>
/// <summary>The names of the stage text resources, "mapdata" and the stage's number, each made once.</summary>
public static class StageResource
{
    private static readonly string[] Names = Engine.Core.NumberedNames.Of("mapdata", Blockvolley.Game.Services.GlobalConfig.MAX_LEVEL + 2);

    public static string Name(int stage) =>
        stage >= 0 && stage < Names.Length ? Names[stage] : "mapdata" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class StageFormatException : Exception
{
    public StageFormatException(string message, int line = 0) : base(line > 0 ? $"line {line}: {message}" : message)
    {
        Line = line;
        Reason = message;
    }

    /// <summary>The line of the text (from 1) where reading stopped; 0 when the fault is the text as a whole.</summary>
    public int Line { get; }

    /// <summary>What was wrong, without the line.</summary>
    public string Reason { get; }
}

/// <summary>
/// A stage as its text gives it: ids and counts per cell, [column, row] with row 0 at the bottom.
/// Rows may be shorter than the board; missing cells are empty.
/// </summary>
public sealed class StageData
{
    public StageData(int width, int height)
    {
        Width = width;
        Height = height;
        Ids = new int[width, height];
        Counts = new int[width, height];
        RowLengths = new int[height];
    }

    public int Width { get; }
    public int Height { get; }
    public int[,] Ids { get; }
    public int[,] Counts { get; }
    /// <summary>Cells the text gives for each row (the rest of the row is empty).</summary>
    public int[] RowLengths { get; }

    /// <summary>
    /// Reads a stage text: an id grid, the letter 'c', then a count grid of the same shape; the top row
    /// comes first, every cell ends with a comma. Everything is checked before anything is placed, so
    /// a broken text never leaves half a stage behind.
    /// </summary>
    public static StageData Parse(string text, int maxColumns)
    {
        // Far beyond any stage a player could finish; a text this large is a broken file, not a stage.
        if (text.Length > MaxTextLength)
            throw new StageFormatException($"the text is {text.Length} characters long, more than a stage's {MaxTextLength}");
        var firstC = text.IndexOf('c');
        if (firstC < 0) throw new StageFormatException("the text has no 'c' between the id grid and the count grid");
        var secondC = text.IndexOf('c', firstC + 1);
        var idSection = text[..firstC];
        var countSection = secondC < 0 ? text[(firstC + 1)..] : text[(firstC + 1)..secondC];

        var idLines = idSection.Split('\n');
        var rows = idLines.Length - 1; // the last piece is what follows the final line feed
        var countLines = countSection.Split('\n');
        // Lines of the text from 1: the id rows, then the line that holds the 'c', then the count rows.
        var cLine = rows + 1;
        if (rows < 1) throw new StageFormatException("the id grid has no rows", cLine);
        if (rows > MaxRows) throw new StageFormatException($"the id grid has {rows} rows, more than a stage's {MaxRows}", MaxRows + 1);
        if (countLines.Length - 1 < rows)
            throw new StageFormatException($"the count grid has {countLines.Length - 1} lines for {rows} rows of ids", cLine + countLines.Length - 1);

        var data = new StageData(maxColumns, rows);
        for (var j = 0; j < rows; j++)
        {
            var idLineNo = rows - 1 - j;
            var idFields = idLines[idLineNo].Split(',');
            var cells = idFields.Length - 1;
            var idLine = idLineNo + 1;
            var countLine = cLine + rows - j;
            if (cells > maxColumns)
                throw new StageFormatException($"the id row has {cells} cells, more than the board's {maxColumns} columns", idLine);
            var countFields = countLines[rows - j].Split(',');
            if (countFields.Length - 1 < cells)
                throw new StageFormatException($"the count row has {countFields.Length - 1} cells for {cells} ids (the id row is line {idLine})", countLine);
            data.RowLengths[j] = cells;
            for (var k = 0; k < cells; k++)
            {
                data.Ids[k, j] = Field(idFields[k], "id", k, idLine);
                data.Counts[k, j] = Field(countFields[k], "count", k, countLine);
            }
        }
        return data;
    }

    /// <summary>Rows a stage text may hold: ten times the tallest stage that could still be played out with its balls.</summary>
    public const int MaxRows = 500;

    /// <summary>Characters a stage text may hold: <see cref="MaxRows"/> full rows of ids and counts with room to spare.</summary>
    public const int MaxTextLength = 64 * 1024;

    /// <summary>Line of the text (from 1) that holds grid row <paramref name="row"/>'s ids, and the one with its counts.</summary>
    public (int idLine, int countLine) LinesOf(int row) => (Height - row, 2 * Height + 1 - row);

    private static int Field(string raw, string what, int cell, int line)
    {
        var s = raw.Trim();
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new StageFormatException($"{what} cell {cell + 1} is \"{(s.Length > 12 ? s[..12] + "…" : s)}\", not a whole number", line);
        return v;
    }
}
