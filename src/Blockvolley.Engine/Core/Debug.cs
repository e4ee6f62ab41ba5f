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
    private readonly Queue<(LogLevel level, string message)> _lines = new();

    /// <summary>Echo to standard error (off in tests to keep their output readable).</summary>
    public bool Echo { get; set; } = true;
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

    public IEnumerable<(LogLevel level, string message)> Lines => _lines;

    public void Write(LogLevel level, string message)
    {
        if (_lines.Count == Capacity) _lines.Dequeue();
        _lines.Enqueue((level, message));
        if (Echo && level >= EchoLevel) Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    public bool Contains(string fragment)
    {
        foreach (var (_, m) in _lines)
            if (m.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}
