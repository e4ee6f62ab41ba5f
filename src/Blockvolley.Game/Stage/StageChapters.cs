namespace Blockvolley.Game.Stage;

/// <summary>
/// The hundred stages fall into ten chapters of ten, each named for the idea it brings in; the stage list shows
/// the names along its path.
/// </summary>
public static class StageChapters
{
    public const int StagesPerChapter = 10;

    public static readonly IReadOnlyList<string> Names =
    [
        "First Volley", // numbered blocks: learning to aim
        "Fuses",        // row and column blasts
        "Fireworks",    // cross and square blasts
        "Extra Balls",  // the extra-ball pickup
        "Lasers",       // row, column and cross lasers
        "Stone Walls",  // inert blocks
        "Towers",       // stages taller than the view
        "Fortresses",   // walls round heavy blocks, with blasts and lasers as keys
        "Crossfire",    // two known ideas in each stage
        "The Crown",    // everything, with little room
    ];

    public static int Count => Names.Count;

    /// <summary>The chapter (from 1) that stage <paramref name="stage"/> (from 1) belongs to.</summary>
    public static int ChapterOf(int stage) => (stage - 1) / StagesPerChapter + 1;

    public static int FirstStageOf(int chapter) => (chapter - 1) * StagesPerChapter + 1;

    /// <summary>How the list names chapter <paramref name="chapter"/>.</summary>
    public static string Title(int chapter) => $"{chapter} · {Names[chapter - 1].ToUpperInvariant()}";
}
