/*
 * Turns a run into text and back, with the two directions mirroring each other line by line. Write
 * lays the header lines down in a fixed order, and Read takes them in that same order through one
 * line cursor, which then walks the intent lines. Both lean on the same tables for intent words,
 * phase letters and value counts, so a change to a table changes what is written and what is
 * accepted together. The parsing helpers report trouble by throwing FormatException, which TryRead
 * alone turns into null and a message.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Game.Replays;

/// <summary>
/// A replay as a small text file: a header, one line per intent, and a check line over everything before it.
/// The reader is strict: a file of another format version, a damaged or cut line, an unknown word, a value out
/// of range or a check that does not add up is refused with a sentence saying what is wrong, never half read.
/// </summary>
public static class ReplayCodec
{
    public const string Magic = "blockvolley-replay";
    /// <summary>
    /// Read compares this for exact equality, so raising it makes it refuse files written under a
    /// lower number as well as a higher one.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Largest replay file read or kept (characters): an hour of play fits many times over.</summary>
    public const int MaxLength = 256 * 1024;

    /// <summary>Most intents one replay may hold.</summary>
    public const int MaxEvents = 20000;

    /// <summary>Frames of the longest run a replay may describe (five hours at 60 frames a second).</summary>
    public const int MaxFrames = 60 * 60 * 60 * 5;

    /// <summary>
    /// Numbers are written and parsed without the player's regional settings, so a decimal comma
    /// never enters a file.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The version, stage text fingerprint, seed and board must hold no space or line feed, because
    /// Read splits at both. Ranges are not tested here, only when reading.
    /// </summary>
    public static string Write(Replay r)
    {
        // The size is only a starting guess that spares regrowth: 100 intents reserve 64 + 1800 =
        // 1864 characters.
        var s = new StringBuilder(64 + r.Events.Count * 18);
        s.Append(Magic).Append(' ').Append(FormatVersion.ToString(Inv)).Append('\n');
        s.Append("game ").Append(r.GameVersion).Append('\n');
        s.Append("mode ").Append(r.Mode == ReplayMode.Stage ? "stage" : "classic").Append('\n');
        if (r.Mode == ReplayMode.Stage)
        {
            s.Append("stage ").Append(r.Stage.ToString(Inv)).Append('\n');
            s.Append("text ").Append(r.StageText).Append('\n');
        }
        else
        {
            var f = r.Field;
            s.Append("field ").Append(F(f.X)).Append(' ').Append(F(f.Y)).Append(' ').Append(F(f.Width)).Append(' ').Append(F(f.Height)).Append('\n');
        }
        s.Append("seed ").Append(r.Seed).Append('\n');
        s.Append("start ").Append(PhaseLetter(r.StartPhase)).Append(' ').Append(r.StartDebt.ToString("R", Inv)).Append('\n');
        var o = r.Outcome;
        // Cut takes precedence over Won, so a cut run reads back with Won false.
        s.Append("end ").Append(o.EndFrame.ToString(Inv)).Append(' ').Append(o.Cut ? "cut" : o.Won ? "won" : "lost").Append(' ')
            .Append(o.Score.ToString(Inv)).Append(' ').Append(o.Stars.ToString(Inv)).Append(' ').Append(o.Balls.ToString(Inv))
            .Append(' ').Append(o.Board).Append('\n');
        foreach (var e in r.Events)
        {
            s.Append(e.Frame.ToString(Inv)).Append(' ').Append(PhaseLetter(e.Phase)).Append(' ').Append(IntentWord(e.Intent));
            // Only the values the intent uses are written; the others read back as 0. A launch at
            // frame 120 in Update with A 12.5 becomes "120 U launch 12.5".
            switch (Arguments(e.Intent))
            {
                case 1: s.Append(' ').Append(F(e.A)); break;
                case 2: s.Append(' ').Append(F(e.A)).Append(' ').Append(F(e.B)); break;
            }
            s.Append('\n');
        }
        // Taken before the check line is appended but after the last line feed, which is exactly
        // the stretch Read hashes again.
        var check = Fingerprint(s.ToString());
        s.Append("check ").Append(check).Append('\n');
        return s.ToString();
    }

    /// <summary>Reads a replay, or returns null with <paramref name="problem"/> saying why it cannot be used.</summary>
    public static Replay? TryRead(string text, out string problem)
    {
        try
        {
            // The messages are fragments such as "it is empty", since ReplayFile.Import sets them
            // after its own "cannot be watched:".
            problem = "";
            return Read(text);
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static Replay Read(string text)
    {
        if (text.Length > MaxLength) throw new FormatException($"it is too large for a replay ({text.Length / 1024} KB; a replay is at most {MaxLength / 1024} KB)");
        if (text.Length == 0) throw new FormatException("it is empty");
        // The last occurrence is taken because the check line closes the file. A missing one (-1)
        // is reported only after the header has been judged.
        var checkAt = text.LastIndexOf("check ", StringComparison.Ordinal);
        if (!text.StartsWith(Magic + " ", StringComparison.Ordinal)) throw new FormatException("it is not a Blockvolley replay");
        var lines = text.Split('\n');
        var n = 0;
        // Consumes one line and moves n, which the intent loop later continues from. The count
        // leaves out the key itself, and a doubled space makes an extra empty field, so it is
        // refused. As n has already moved on, the message counts lines from 1.
        string[] Next(string key, int fields)
        {
            if (n >= lines.Length) throw new FormatException($"it ends before its '{key}' line: the file is cut short");
            var f = lines[n++].Split(' ');
            if (f[0] != key || f.Length != fields + 1) throw new FormatException($"line {n} should be '{key}' with {fields} value(s): the file is damaged");
            return f;
        }
        // The format is judged before the check, so a file of another format is named as such and
        // not called damaged.
        var head = Next(Magic, 1);
        if (head[1] != FormatVersion.ToString(Inv))
            throw new FormatException($"it is a replay of format {head[1]}, and this game reads format {FormatVersion}");
        if (checkAt < 0 || !text.EndsWith('\n')) throw new FormatException("it has no check line: the file is cut short");
        var body = text[..checkAt];
        // Dropping one last character relies on the line feed tested just above; a second trailing
        // line feed would stay in the check and make it fail.
        var check = text[(checkAt + "check ".Length)..^1];
        if (check != Fingerprint(body)) throw new FormatException("its check does not match its content: the file is damaged");

        // Any version text passes here; ReplayService.RefusalFor decides whether this game can
        // play it.
        var game = Next("game", 1)[1];
        var mode = Next("mode", 1)[1] switch
        {
            "stage" => ReplayMode.Stage,
            "classic" => ReplayMode.Classic,
            var m => throw new FormatException($"it names an unknown mode '{m}'"),
        };
        int stage = 0;
        var stageText = "";
        var field = default(ReplayField);
        if (mode == ReplayMode.Stage)
        {
            stage = Int(Next("stage", 1)[1], 1, 10000, "stage");
            stageText = Next("text", 1)[1];
            if (stageText.Length != 16 || !stageText.All(Uri.IsHexDigit)) throw new FormatException("its stage fingerprint is damaged");
        }
        else
        {
            var f = Next("field", 4);
            field = new ReplayField(Float(f[1], -1000, 1000), Float(f[2], -1000, 1000), Float(f[3], 0.01f, 1000), Float(f[4], 0.01f, 1000));
        }
        var seed = Next("seed", 1)[1];
        if (!Engine.Core.GameRandom.IsState(seed)) throw new FormatException("its random seed is damaged");
        var startLine = Next("start", 2);
        var start = Phase(startLine[1]);
        // The finite test is needed for NaN, which would slip through both comparisons.
        if (!double.TryParse(startLine[2], NumberStyles.Float, Inv, out var debt) || !double.IsFinite(debt) || debt < 0 || debt > 1)
            throw new FormatException("its starting clock is damaged");
        var end = Next("end", 6);
        var outcome = new ReplayOutcome(
            Int(end[1], 0, MaxFrames, "end frame"),
            end[2] switch { "won" => true, "lost" or "cut" => false, _ => throw new FormatException("its result is neither won, lost nor cut") },
            Int(end[3], 0, int.MaxValue, "score"), Int(end[4], 0, 3, "stars"), Int(end[5], -1000, 100000, "ball count"),
            end[6].Length == 16 && end[6].All(Uri.IsHexDigit) ? end[6] : throw new FormatException("its board fingerprint is damaged"),
            end[2] == "cut");

        var events = new List<ReplayEvent>();
        // These hold the place of the previous intent; they start at the earliest place a run can
        // have.
        var last = 0;
        var lastPhase = FramePhase.Events;
        // The last two pieces are the check line and the empty piece after its line end.
        for (; n < lines.Length - 2; n++)
        {
            if (events.Count >= MaxEvents) throw new FormatException($"it holds more than {MaxEvents} actions");
            var f = lines[n].Split(' ');
            // Here n still points at the current line, hence the added 1, unlike in Next.
            string Where() => $"line {n + 1}";
            if (f.Length < 3) throw new FormatException($"{Where()} is damaged");
            // The recorded end frame is the upper limit, so no intent may come after the result.
            var frame = Int(f[0], 0, outcome.EndFrame, "frame");
            var phase = Phase(f[1]);
            var intent = Intent(f[2]);
            // ReplayPlayback walks the list with an index that only moves forward, so order
            // matters. After "5 U", "5 P" is refused, while "6 E" or another "5 U" passes.
            if (frame < last || (frame == last && phase < lastPhase)) throw new FormatException($"{Where()} is out of order");
            var args = Arguments(intent);
            if (f.Length != 3 + args) throw new FormatException($"{Where()} should carry {args} value(s)");
            var a = args >= 1 ? Float(f[3], -1e6f, 1e6f) : 0f;
            var b = args >= 2 ? Float(f[4], -1e6f, 1e6f) : 0f;
            CheckArgument(intent, a, Where);
            events.Add(new ReplayEvent(frame, phase, intent, a, b));
            last = frame;
            lastPhase = phase;
        }
        return new Replay
        {
            GameVersion = game, Mode = mode, Stage = stage, StageText = stageText, Field = field,
            Seed = seed, StartPhase = start, StartDebt = debt, Events = events, Outcome = outcome,
        };
    }

    /// <summary>
    /// Narrows A only; B keeps the general limit of a million either way. Comparing with the floor
    /// demands whole numbers: a boost of 2.5 has floor 2 and is refused.
    /// </summary>
    private static void CheckArgument(ReplayIntent intent, float a, Func<string> where)
    {
        var ok = intent switch
        {
            ReplayIntent.Aim or ReplayIntent.Launch => a is >= -90f and <= 90f,
            ReplayIntent.Boost => a is >= 0f and <= 4f && a == MathF.Floor(a),
            ReplayIntent.Speed => a is >= 0f and <= 2f && a == MathF.Floor(a),
            ReplayIntent.Continue => a is >= 0f and <= 9f && a == MathF.Floor(a),
            _ => true,
        };
        if (!ok) throw new FormatException($"{where()} carries a value out of range");
    }

    /// <summary>Sixteen hex digits of SHA-256: enough to tell two stage texts or two files apart.</summary>
    public static string Fingerprint(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8);

    /// <summary>
    /// Sets the field count for both directions. An intent not listed gets 0, so its A and B would
    /// not be written.
    /// </summary>
    private static int Arguments(ReplayIntent intent) => intent switch
    {
        ReplayIntent.Shot or ReplayIntent.Aim => 2,
        ReplayIntent.Launch or ReplayIntent.Boost or ReplayIntent.Speed or ReplayIntent.Continue => 1,
        _ => 0,
    };

    /// <summary>
    /// Indexed by the numeric value of ReplayIntent, so the order must match the enum: "boost" sits
    /// at 4, as Boost does.
    /// </summary>
    private static readonly string[] Words = ["aim", "aimoff", "launch", "shot", "boost", "speed", "recall", "continue", "pause", "resume"];

    private static string IntentWord(ReplayIntent i) => Words[(int)i];

    /// <summary>
    /// The match is exact, including case.
    /// </summary>
    private static ReplayIntent Intent(string word)
    {
        var i = Array.IndexOf(Words, word);
        return i >= 0 ? (ReplayIntent)i : throw new FormatException($"it names an unknown action '{word}'");
    }

    /// <summary>
    /// Relies on the enum's values running Events, Physics, Update, Late from 0; Phase is the
    /// reverse and goes by name.
    /// </summary>
    private static char PhaseLetter(FramePhase p) => "EPUL"[(int)p];

    private static FramePhase Phase(string letter) => letter switch
    {
        "E" => FramePhase.Events,
        "P" => FramePhase.Physics,
        "U" => FramePhase.Update,
        "L" => FramePhase.Late,
        _ => throw new FormatException($"it names an unknown part of a frame '{letter}'"),
    };

    // Round-trip formatting: a float read back is the very float written, so angles replay bit for bit.
    private static string F(float v) => v.ToString("R", Inv);

    /// <summary>
    /// Both limits are allowed values. NaN parses as a number and fails neither comparison, so the
    /// finite test has to catch it.
    /// </summary>
    private static float Float(string text, float min, float max)
    {
        if (!float.TryParse(text, NumberStyles.Float, Inv, out var v) || !float.IsFinite(v) || v < min || v > max)
            throw new FormatException($"'{text}' is not a number it can use");
        return v;
    }

    /// <summary>
    /// Allows a leading sign but no blanks, separators or decimals. A number too big for an int
    /// fails to parse and gets the same message as one outside the limits.
    /// </summary>
    private static int Int(string text, int min, int max, string what)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var v) || v < min || v > max)
            throw new FormatException($"its {what} '{text}' is out of range");
        return v;
    }
}
