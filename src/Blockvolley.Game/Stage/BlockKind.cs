namespace Blockvolley.Game.Stage;

/// <summary>
/// The block kind ids the stage texts use. A kind's pooled template is named "Block" followed by its id;
/// saved stages and the templates depend on these numbers.
/// </summary>
public static class BlockKind
{
    /// <summary>Numbered blocks, worn down one count per hit.</summary>
    public const int FirstNumbered = 1, LastNumbered = 10;

    /// <summary>Numbered blocks that only burst into shards when they break.</summary>
    public const int FirstOrange = 1, LastOrange = 2;

    /// <summary>Numbered blocks that blast their row, their column, both, or the 3×3 square around them.</summary>
    public const int RowBlast = 7, ColumnBlast = 8, CrossBlast = 9, SquareBlast = 10;

    /// <summary>The iron block of the iron booster: indestructible, gone after one turn.</summary>
    public const int Iron = 11;

    /// <summary>Lasers the balls pass through, firing along their row, their column or both.</summary>
    public const int LaserRow = 18, LaserColumn = 19, LaserCross = 20;

    public const int ExtraBall = 21;
    public const int Inert = 22;
    public const int Deflector = 24;

    /// <summary>From here on the kinds are not numbered blocks: a scroll into the bottom row simply removes them.</summary>
    public const int FirstPickup = LaserRow;

    public const string TemplatePrefix = "Block";

    // Made once, so that placing a block never builds its template's name.
    private static readonly string[] TemplateNames = Engine.Core.NumberedNames.Of(TemplatePrefix, Deflector + 1);

    /// <summary>The name of the pooled template of kind <paramref name="id"/>.</summary>
    public static string TemplateName(int id) => (uint)id < (uint)TemplateNames.Length ? TemplateNames[id] : TemplatePrefix + id;

    public static bool IsNumbered(int id) => id is >= FirstNumbered and <= LastNumbered;

    /// <summary>The kinds a stage text may place on the board.</summary>
    public static bool IsPlaced(int id) => IsNumbered(id) || id is >= LaserRow and <= Inert;
}
