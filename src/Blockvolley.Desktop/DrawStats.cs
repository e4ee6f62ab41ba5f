namespace Blockvolley.Desktop;

/// <summary>
/// What one frame asked of the GPU, counted as Raylib's batch works: every primitive goes into the open batch, a
/// primitive with another texture than the one before starts a new draw call (a texture switch), and so does the
/// first one after the batch was flushed (a clip change, a font rebuilt) or filled. tools/draw-bench prints them.
/// </summary>
internal sealed class DrawStats
{
    /// <summary>Quads Raylib's default batch holds before it draws what it has (RL_DEFAULT_BATCH_BUFFER_ELEMENTS).</summary>
    private const int BatchQuads = 8192;

    private uint _texture;
    private bool _open;
    private int _quadsInBatch;

    public int TextureSwitches { get; private set; }
    public int DrawCalls { get; private set; }
    public int Quads { get; private set; }

    /// <summary>The figures of the last frame drawn, kept while the next one counts.</summary>
    public (int TextureSwitches, int DrawCalls, int Quads) LastFrame { get; private set; }

    public void BeginFrame()
    {
        TextureSwitches = DrawCalls = Quads = 0;
        _open = false;
        _texture = 0;
        _quadsInBatch = 0;
    }

    public void EndFrame() => LastFrame = (TextureSwitches, DrawCalls, Quads);

    /// <summary>A primitive of <paramref name="quads"/> quads sampling texture <paramref name="texture"/>.</summary>
    public void Draw(uint texture, int quads = 1)
    {
        if (_open && texture != _texture) TextureSwitches++;
        if (!_open || texture != _texture || _quadsInBatch + quads > BatchQuads)
        {
            DrawCalls++;
            _open = true;
            _quadsInBatch = 0;
        }
        _texture = texture;
        _quadsInBatch += quads;
        Quads += quads;
    }

    /// <summary>The batch was drawn out: the next primitive opens a new call, on whatever texture.</summary>
    public void Flush() => _open = false;
}
