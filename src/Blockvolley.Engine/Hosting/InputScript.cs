using System.Globalization;
using System.Numerics;
using Blockvolley.Engine.Input;

namespace Blockvolley.Engine.Hosting;

/// <summary>
/// Pointer and key presses at given frames, so that a run (a screenshot, a demo, a tool) plays the same
/// every time. One event a line: <c>FRAME down X Y</c>, <c>FRAME move X Y</c>, <c>FRAME up</c>,
/// <c>FRAME key NAME</c> (pressed for one frame), <c>FRAME wheel DY</c> (notches of the mouse wheel,
/// positive away from the user); X and Y are game-view pixels from the top left, as
/// in a screenshot. Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class InputScript
{
    private readonly record struct Step(int Frame, string Action, Vector2 Point, Key Key, float Wheel = 0f);

    // In frame order, and in file order within a frame; Apply finds a frame's first event by binary search,
    // so a long script costs a frame no more than a short one.
    private readonly Step[] _steps;
    private readonly List<Key> _release = new();
    private int _next; // where the next frame's events start when frames come one after another
    private int _lastFrame = int.MinValue;

    private InputScript(Step[] steps) => _steps = steps;

    public int Count => _steps.Length;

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
                case "wheel" when f.Length == 3
                    && float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) && float.IsFinite(notches):
                    steps.Add(new Step(frame, "wheel", default, Key.None, notches));
                    break;
                case "key" when f.Length == 3 && Enum.TryParse<Key>(f[2], ignoreCase: true, out var key) && key != Key.None:
                    steps.Add(new Step(frame, "key", default, key));
                    break;
                default:
                    throw new FormatException($"{Where()}: expected 'down X Y', 'move X Y', 'up', 'wheel DY' or 'key NAME'");
            }
        }
        // A stable sort: two events of one frame (a press and a move) keep the order they were written in.
        return new InputScript(steps.OrderBy(s => s.Frame).ToArray());
    }

    /// <summary>Applies the events of <paramref name="frame"/> (1-based) before that frame runs.</summary>
    public void Apply(int frame, InputState input, int viewHeight)
    {
        foreach (var k in _release) input.SetKey(k, false);
        _release.Clear();
        var i = frame == _lastFrame + 1 ? _next : FirstAtOrAfter(frame);
        for (; i < _steps.Length && _steps[i].Frame == frame; i++)
        {
            var s = _steps[i];
            var p = new Vector2(s.Point.X, viewHeight - s.Point.Y);
            switch (s.Action)
            {
                case "down": input.SetPointer(p, true); break;
                case "move": input.SetPointerPosition(p); break;
                case "up": input.SetPointerHeld(false); break;
                case "wheel": input.AddScroll(s.Wheel); break;
                case "key":
                    input.SetKey(s.Key, true);
                    _release.Add(s.Key);
                    break;
            }
        }
        _next = i;
        _lastFrame = frame;
    }

    private int FirstAtOrAfter(int frame)
    {
        int lo = 0, hi = _steps.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_steps[mid].Frame < frame) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
