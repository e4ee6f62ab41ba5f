namespace Blockvolley.Services;

/// <summary>Pictures drawn by code: app icons, ad images and video frames, each a function of a number so they repeat.</summary>
public static class Art
{
    private static readonly (byte r, byte g, byte b)[] Palette =
    {
        (0x4C, 0xC9, 0xF0), (0xF7, 0x25, 0x85), (0xFF, 0xB7, 0x03), (0x06, 0xD6, 0xA0),
        (0x8E, 0x7D, 0xFF), (0xFF, 0x6B, 0x35), (0x2E, 0xC4, 0xB6), (0xE6, 0x39, 0x46),
    };

    // A card is a function of its colour and size, and the library encoder compresses hard (a tenth of the bytes of
    // a plain deflate, but 50 to 100 ms for a full-screen card): each is encoded once. Bounded, since sizes come from
    // requests; past the bound a card is made afresh. Icons (a millisecond or two) are made per request, as a real
    // server's would arrive: not all at once.
    private const int CacheLimit = 64;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(char, int, int, int), byte[]> Made = new();

    private static byte[] Once((char Kind, int Colour, int Width, int Height) key, Func<byte[]> make)
    {
        if (Made.TryGetValue(key, out var png)) return png;
        png = make();
        if (Made.Count < CacheLimit) Made.TryAdd(key, png);
        return png;
    }

    /// <summary>Encodes one icon now: the encoder's first picture compiles it, a pause no request should pay.</summary>
    public static void Prepare() => Icon(0);

    private static int ColourOf(int n) => ((n % Palette.Length) + Palette.Length) % Palette.Length;

    /// <summary>A rounded square in the app's colour with a lighter disc: reads as an icon at any size.</summary>
    public static byte[] Icon(int n, int size = 128)
    {
        var (r, g, b) = Palette[ColourOf(n)];
        var px = new byte[size * size * 4];
        var radius = size * 0.2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var i = (y * size + x) * 4;
            if (!InRoundedRect(x + 0.5f, y + 0.5f, size, size, radius)) continue;
            var dx = x - size * 0.5f;
            var dy = y - size * 0.45f;
            var disc = dx * dx + dy * dy < size * size * 0.06f;
            var shade = 1f - 0.35f * y / size;
            px[i] = disc ? (byte)255 : (byte)(r * shade);
            px[i + 1] = disc ? (byte)255 : (byte)(g * shade);
            px[i + 2] = disc ? (byte)255 : (byte)(b * shade);
            px[i + 3] = 255;
        }
        return PngWriter.Encode(size, size, px);
    }

    /// <summary>A banded gradient card, the backdrop of every ad creative; <paramref name="n"/> picks the colours.</summary>
    public static byte[] Card(int n, int width, int height) => Once(('c', ColourOf(n), width, height), () => DrawCard(n, width, height));

    private static byte[] DrawCard(int n, int width, int height)
    {
        var (r1, g1, b1) = Palette[((n % Palette.Length) + Palette.Length) % Palette.Length];
        var (r2, g2, b2) = Palette[(((n + 3) % Palette.Length) + Palette.Length) % Palette.Length];
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var t = (x + y) / (float)(width + height);
            var band = ((x + y) / Math.Max(8, Math.Min(width, height) / 6)) % 2 == 0 ? 1f : 0.85f;
            var i = (y * width + x) * 4;
            px[i] = (byte)((r1 + (r2 - r1) * t) * band);
            px[i + 1] = (byte)((g1 + (g2 - g1) * t) * band);
            px[i + 2] = (byte)((b1 + (b2 - b1) * t) * band);
            px[i + 3] = 255;
        }
        return PngWriter.Encode(width, height, px);
    }

    private static bool InRoundedRect(float x, float y, int w, int h, float r)
    {
        var cx = Math.Clamp(x, r, w - r);
        var cy = Math.Clamp(y, r, h - r);
        var dx = x - cx;
        var dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }
}
