namespace Blockvolley.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's debug log: written to standard error and kept (the last few hundred lines) for tests and overlays.</summary>
public static class Debug
{
    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        if (EngineContext.TryGetCurrent(out var ctx)) ctx.Log.Write(level, message);
        else Console.Error.WriteLine($"[{level}] {message}");
    }
}

public sealed class LogBuffer
{
    private const int Capacity = 512;
    // Made at its full size, so that a line logged during play (a Classic turn's end) never grows it.
    private readonly Queue<(LogLevel level, string message)> _lines = new(Capacity);

    /// <summary>Echo to standard error (off in tests to keep their output readable).</summary>
    public bool Echo { get; set; } = true;
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

    public IEnumerable<(LogLevel level, string message)> Lines => _lines;

    public void Write(LogLevel level, string message)
    {
        message = Printable(message);
        if (_lines.Count == Capacity) _lines.Dequeue();
        _lines.Enqueue((level, message));
        if (Echo && level >= EchoLevel) Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    /// <summary>
    /// The text as a log may show it: line breaks and tabs stay, while control characters (a decoder's NULs),
    /// invisible format characters (a right-to-left override in a feed's name) and broken surrogates, which
    /// could garble or disguise the lines around them, become '?'. Clean text comes back as it is.
    /// </summary>
    public static string Printable(string text)
    {
        var i = 0;
        while (i < text.Length && IsPrintableAt(text, i, out var width)) i += width;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        sb.Append(text, 0, i);
        while (i < text.Length)
        {
            if (IsPrintableAt(text, i, out var width)) sb.Append(text, i, width);
            else sb.Append('?');
            i += width;
        }
        return sb.ToString();
    }

    private static bool IsPrintableAt(string s, int i, out int width)
    {
        var c = s[i];
        width = 1;
        if (c == '\n' || c == '\t') return true;
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            width = 2;
            return true;
        }
        return !char.IsControl(c) && !char.IsSurrogate(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format;
    }

    public bool Contains(string fragment)
    {
        foreach (var (_, m) in _lines)
            if (m.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}
