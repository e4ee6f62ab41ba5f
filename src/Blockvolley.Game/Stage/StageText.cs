using System.Globalization;

namespace Blockvolley.Game.Stage;

/// <summary>A stage text that cannot be read, with where it went wrong.</summary>
public sealed class StageFormatException : Exception
{
    public StageFormatException(string message) : base(message) { }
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
        var firstC = text.IndexOf('c');
        if (firstC < 0) throw new StageFormatException("the text has no 'c' between the id grid and the count grid");
        var secondC = text.IndexOf('c', firstC + 1);
        var idSection = text[..firstC];
        var countSection = secondC < 0 ? text[(firstC + 1)..] : text[(firstC + 1)..secondC];

        var idLines = idSection.Split('\n');
        var rows = idLines.Length - 1; // the last piece is what follows the final line feed
        var countLines = countSection.Split('\n');
        if (rows < 1) throw new StageFormatException("the id grid has no rows");
        if (countLines.Length - 1 < rows)
            throw new StageFormatException($"the count grid has {countLines.Length - 1} lines for {rows} rows of ids");

        var data = new StageData(maxColumns, rows);
        for (var j = 0; j < rows; j++)
        {
            var idLineNo = rows - 1 - j;
            var idFields = idLines[idLineNo].Split(',');
            var cells = idFields.Length - 1;
            if (cells > maxColumns)
                throw new StageFormatException($"id line {idLineNo + 1} has {cells} cells, more than the board's {maxColumns} columns");
            var countFields = countLines[rows - j].Split(',');
            if (countFields.Length - 1 < cells)
                throw new StageFormatException($"count line {rows - j} has {countFields.Length - 1} cells for {cells} ids");
            data.RowLengths[j] = cells;
            for (var k = 0; k < cells; k++)
            {
                data.Ids[k, j] = Field(idFields[k], $"id line {idLineNo + 1}, cell {k + 1}");
                data.Counts[k, j] = Field(countFields[k], $"count line {rows - j}, cell {k + 1}");
            }
        }
        return data;
    }

    private static int Field(string raw, string where)
    {
        var s = raw.Trim();
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new StageFormatException($"{where} is \"{(s.Length > 12 ? s[..12] + "…" : s)}\", not a whole number");
        return v;
    }
}
