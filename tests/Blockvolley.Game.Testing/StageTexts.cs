using System.Text;

namespace Blockvolley.Game.Testing;

/// <summary>Stage texts written the way a designer reads the field: rows top first, one "id:count" per cell.</summary>
public static class StageTexts
{
    /// <summary>
    /// A stage text from rows written top row first, cells apart by spaces: "5:40" is block 5 with 40
    /// hits, "18" an id without a count, "." an empty cell.
    /// </summary>
    public static string FromRows(params string[] rowsTopFirst) => FromRows((IEnumerable<string>)rowsTopFirst);

    public static string FromRows(IEnumerable<string> rowsTopFirst)
    {
        var ids = new StringBuilder();
        var counts = new StringBuilder();
        foreach (var row in rowsTopFirst)
        {
            foreach (var cell in row.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = cell.Split(':');
                ids.Append(parts[0] == "." ? "0" : parts[0]).Append(',');
                counts.Append(parts.Length > 1 ? parts[1] : "0").Append(',');
            }
            ids.Append('\n');
            counts.Append('\n');
        }
        return ids.Append("c\n").Append(counts).ToString();
    }

    /// <summary>One row of nine cells, all alike ("." for an empty row).</summary>
    public static string Row(string cell) => string.Join(' ', Enumerable.Repeat(cell, 9));
}
