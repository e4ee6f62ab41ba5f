using System.Globalization;
using System.Numerics;
using Blockvolley.Engine.Input;

namespace Blockvolley.Engine.Hosting;

/// <summary>
/// Pointer and key presses at given frames, so that a run (a screenshot, a demo, a tool) plays the same
/// every time. One event a line: <c>FRAME down X Y</c>, <c>FRAME move X Y</c>, <c>FRAME up</c>,
/// <c>FRAME key NAME</c> (pressed for one frame); X and Y are game-view pixels from the top left, as
/// in a screenshot. Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class InputScript
{
    private readonly record struct Step(int Frame, string Action, Vector2 Point, Key Key);

    private readonly List<Step> _steps;
    private readonly List<Key> _release = new();

    private InputScript(List<Step> steps) => _steps = steps;

    public int Count => _steps.Count;

    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"line {n + 1} (\"{line}\")";
            if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new FormatException($"{Where()}: it must start with a frame number of 1 or more");
            if (f.Length < 2) throw new FormatException($"{Where()}: no action");
            switch (f[1])
            {
                case "down" or "move" when f.Length == 4
                    && float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    && float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y):
                    steps.Add(new Step(frame, f[1], new Vector2(x, y), Key.None));
                    break;
                case "up" when f.Length == 2:
                    steps.Add(new Step(frame, "up", default, Key.None));
                    break;
                case "key" when f.Length == 3 && Enum.TryParse<Key>(f[2], ignoreCase: true, out var key) && key != Key.None:
                    steps.Add(new Step(frame, "key", default, key));
                    break;
                default:
                    throw new FormatException($"{Where()}: expected 'down X Y', 'move X Y', 'up' or 'key NAME'");
            }
        }
        steps.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return new InputScript(steps);
    }

    /// <summary>Applies the events of <paramref name="frame"/> (1-based) before that frame runs.</summary>
    public void Apply(int frame, InputState input, int viewHeight)
    {
        foreach (var k in _release) input.SetKey(k, false);
        _release.Clear();
        foreach (var s in _steps)
        {
            if (s.Frame != frame) continue;
            var p = new Vector2(s.Point.X, viewHeight - s.Point.Y);
            switch (s.Action)
            {
                case "down": input.SetPointer(p, true); break;
                case "move": input.SetPointerPosition(p); break;
                case "up": input.SetPointerHeld(false); break;
                case "key":
                    input.SetKey(s.Key, true);
                    _release.Add(s.Key);
                    break;
            }
        }
    }
}
