namespace Blockvolley.Engine.Rendering;

/// <summary>
/// The characters the game's font atlases hold: printable ASCII, Latin-1 and the few symbols the game's own
/// texts use. Text from outside (a feed's app names) is kept to these, since anything else would draw as "?".
/// </summary>
public static class FontGlyphs
{
    /// <summary>Pixel sizes the atlases are made at; text is drawn from the first one at least as large as it (the largest holds ASCII only above 64).</summary>
    public static ReadOnlySpan<int> AtlasSizes => Sizes;

    // Handed out as a span and read as an array, never through a list interface: an array's list interface over int
    // is compiled at run time, and every text drawn asks for its atlas.
    private static readonly int[] Sizes = [32, 64, 128];

    /// <summary>The atlas size a text of <paramref name="size"/> pixels is drawn from.</summary>
    public static int AtlasSizeFor(float size, bool asciiOnly) => Sizes[AtlasIndexFor(size, asciiOnly)];

    /// <summary>Which of <see cref="AtlasSizes"/> a text of <paramref name="size"/> pixels is drawn from: the one rule the desktop draws by and the layout check measures by.</summary>
    public static int AtlasIndexFor(float size, bool asciiOnly)
    {
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size) i++;
        // The largest size holds printable ASCII only (its atlas is the biggest by far): other text comes from the next one down.
        if (!asciiOnly && Sizes[i] > AsciiOnlyAbove) i--;
        return i;
    }

    public const int AsciiOnlyAbove = 64;

    private static readonly int[] Symbols = [0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2192, 0x2605, 0x2713, 0x20AC];

    /// <summary>Every code point of the atlases, printable ASCII first.</summary>
    public static int[] Codepoints()
    {
        // Filled by hand, not List.AddRange: adding an int array through its collection interface is compiled at run time.
        var codepoints = new int[95 + 96 + Symbols.Length];
        var n = 0;
        for (var c = 32; c < 127; c++) codepoints[n++] = c;
        for (var c = 160; c < 256; c++) codepoints[n++] = c;
        foreach (var symbol in Symbols) codepoints[n++] = symbol;
        return codepoints;
    }

    public static bool CanDraw(char c) => c is >= ' ' and < '\u007f' or >= '\u00a0' and <= '\u00ff' || Array.IndexOf(Symbols, c) >= 0;
}
