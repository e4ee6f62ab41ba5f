using System.Globalization;
using Blockvolley.Engine.Storage;

namespace Blockvolley.Game.Editor;

/// <summary>What a proof found for one stage text: kept with the text's fingerprint, so an edit un-proves it.</summary>
public sealed record ProofSummary(int Seeds, int Wins, double MeanTurns, int ClosestRow, int BestStars)
{
    /// <summary>A stage counts as proven when the strong aimer won it on every seed but at most one.</summary>
    public bool Proven => Seeds > 0 && Wins >= Seeds - 1 && Wins > 0;

    public string Encode() => string.Create(CultureInfo.InvariantCulture, $"{Seeds};{Wins};{MeanTurns:0.##};{ClosestRow};{BestStars}");

    /// <summary>A kept summary read back, or null when it is not one (a damaged or foreign value proves nothing).</summary>
    public static ProofSummary? Decode(string raw)
    {
        var parts = raw.Split(';');
        if (parts.Length != 5) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var seeds) || seeds is < 1 or > 100) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var wins) || wins > seeds) return null;
        if (!double.TryParse(parts[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var turns) || turns is < 0 or > 1000) return null;
        if (!int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var closest) || closest > StageDraft.MaxRows) return null;
        if (!int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var stars) || stars > 3) return null;
        return new ProofSummary(seeds, wins, turns, closest, stars);
    }
}

/// <summary>
/// Best stars and proofs of the player's own stages, in the preference store under keys of their own
/// (by the text's fingerprint), so they never touch the built-in stages' progress.
/// </summary>
public sealed class CustomStageProgress(PreferenceStore prefs)
{
    private const string StarsPrefix = "custom_stage_stars_";
    private const string ProofPrefix = "custom_stage_proof_";

    public int BestStars(string fingerprint) => Math.Clamp(prefs.GetInt(StarsPrefix + fingerprint, 0), 0, 3);

    /// <summary>Keeps <paramref name="stars"/> when it beats the best so far; true when it did.</summary>
    public bool RecordStars(string fingerprint, int stars)
    {
        stars = Math.Clamp(stars, 0, 3);
        if (stars <= BestStars(fingerprint)) return false;
        prefs.SetInt(StarsPrefix + fingerprint, stars);
        prefs.Save();
        return true;
    }

    public ProofSummary? Proof(string fingerprint) =>
        prefs.HasKey(ProofPrefix + fingerprint) ? ProofSummary.Decode(prefs.GetString(ProofPrefix + fingerprint)) : null;

    public void RecordProof(string fingerprint, ProofSummary proof)
    {
        prefs.SetString(ProofPrefix + fingerprint, proof.Encode());
        prefs.Save();
    }
}
