namespace Blockvolley.Game.Services;

/// <summary>
/// The climb of a turn's hits, shared by both modes: step n of a turn is a note in C major (semitones above
/// the clip as made). The climb goes up in arpeggios of the scale's chords, I, ii, iii, IV, V, vi, vii° in
/// turn, three notes each, every chord one degree above the last; after the seventh it lands on I again, which
/// the ear takes as the next chord of the walk, not as a fall. So a long volley keeps rising (a chord change
/// every third break) without climbing out of the range a short pluck sounds good in.
/// </summary>
public static class PitchLadder
{
    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>Notes per chord and chords before the climb comes round to I.</summary>
    public const int NotesPerChord = 3, Chords = 7;

    /// <summary>The highest step, in semitones (the top of vii°).</summary>
    public static int Highest => Semitones(NotesPerChord * Chords - 1);

    /// <summary>Semitones above the clip for step <paramref name="step"/> of a turn (0 and below: the clip as made).</summary>
    public static int Semitones(int step)
    {
        if (step <= 0) return 0;
        step %= NotesPerChord * Chords;
        var root = step / NotesPerChord;
        var degree = root + 2 * (step % NotesPerChord); // root, third, fifth, as degrees of the scale
        return MajorScale[degree % 7] + 12 * (degree / 7);
    }

    /// <summary>The playback rate for step <paramref name="step"/>.</summary>
    public static float Pitch(int step) => MathF.Pow(2f, Semitones(step) / 12f);
}
