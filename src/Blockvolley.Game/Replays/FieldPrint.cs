using System.Globalization;

namespace Blockvolley.Game.Replays;

/// <summary>
/// A short fingerprint of what a field holds (64-bit FNV-1a over the numbers fed in), so a replay's end can be
/// told apart from another's without storing the board. Not a guard against forgery: the file's check is that.
/// </summary>
internal struct FieldPrint
{
    private ulong _h;

    public static FieldPrint Start() => new() { _h = 14695981039346656037UL };

    public void Add(int v)
    {
        for (var i = 0; i < 4; i++, v >>= 8) _h = (_h ^ (byte)v) * 1099511628211UL;
    }

    /// <summary>The fingerprint as a number, to keep or compare without making its text.</summary>
    public readonly ulong Value => _h;

    /// <summary>The fingerprint as replays write it.</summary>
    public static string Text(ulong value) => value.ToString("x16", CultureInfo.InvariantCulture);

    public override readonly string ToString() => Text(_h);
}
