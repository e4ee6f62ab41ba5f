using System.Globalization;
using System.Text;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Proof;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Editor;

/// <summary>
/// The proof as it runs and what it found: a bar that fills seed by seed with a CANCEL, then the answer
/// (wins per seed, mean turns, the closest row, the stars reached, or the check that failed, its cell marked
/// on the field) and a CLOSE. The proof runs on its own thread; this panel only reads it once a frame.
/// </summary>
public sealed class ProofPanel : Component
{
    public StageEditor editor = null!;
    public Image? bar;
    public Text? title, progressText, answer;
    public Button? cancelButton, closeButton;

    private StageProof? _proof;
    private bool _answered;

    public void Open(StageProof proof)
    {
        _proof = proof;
        _answered = false;
        GameObject.SetActive(true);
        ShowRunning();
        if (proof.IsDone) Answer(proof.Report!);
    }

    protected override void Update()
    {
        if (_proof == null || _answered) return;
        if (_proof.IsDone)
        {
            Answer(_proof.Report!);
            return;
        }
        if (bar != null) bar.FillAmount = _proof.Progress;
        var seed = Math.Min(_proof.SeedsDone + 1, _proof.Seeds);
        if (seed != _shownSeed && progressText != null)
        {
            _shownSeed = seed;
            progressText.Value = string.Create(CultureInfo.InvariantCulture, $"The strong aimer plays the stage: seed {seed} of {_proof.Seeds}.");
        }
    }

    private int _shownSeed;

    public void OnCancel()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        _proof?.Cancel();
        editor.ForgetProof();
        GameObject.SetActive(false);
        editor.Say("Proof cancelled.", Engine.Rendering.Color.White);
    }

    public void OnClose()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (_proof is { IsDone: false })
        {
            // Closed while it runs: it goes on, and the PROVE button brings the panel back.
            GameObject.SetActive(false);
            editor.Say("The proof goes on; PROVE shows it again.", Engine.Rendering.Color.White);
            return;
        }
        editor.ForgetProof();
        GameObject.SetActive(false);
    }

    private void ShowRunning()
    {
        _shownSeed = 0;
        if (title != null) title.Value = "PROVING";
        if (progressText != null) progressText.Value = string.Create(CultureInfo.InvariantCulture,
            $"The strong aimer plays the stage on {StageProof.DefaultSeeds} seeds.");
        if (answer != null) answer.Value = "";
        if (bar != null) bar.FillAmount = 0f;
        cancelButton?.GameObject.SetActive(true);
    }

    private void Answer(ProofReport report)
    {
        _answered = true;
        if (bar != null) bar.FillAmount = 1f;
        cancelButton?.GameObject.SetActive(false);
        editor.OnProofDone(report);
        var stillShown = report.Text == editor.Session.Draft.ToText();
        if (title != null) title.Value = report.Summary is { Proven: true } ? "PROVEN" : report.Cancelled ? "CANCELLED" : "NOT PROVEN";
        if (progressText != null) progressText.Value = stillShown ? "" : "The field has changed since: this answer is for the stage as it was.";
        if (answer != null) answer.Value = Describe(report);
        if (closeButton != null) Context.UI.SetFocus(closeButton.GameObject, Context.UI.FocusVisible);
    }

    /// <summary>The answer in the player's words, one line a finding.</summary>
    public static string Describe(ProofReport report)
    {
        var s = new StringBuilder();
        foreach (var p in report.Problems.Where(p => p.IsError))
        {
            var at = p.Column is { } c && p.Row is { } r ? string.Create(CultureInfo.InvariantCulture, $"Column {c + 1}, row {r + 1}: ") : "";
            s.Append(at).Append(Capitalised(StripCell(p.Message))).Append('\n');
        }
        if (report.Seeds.Count == 0) return s.ToString().TrimEnd();
        var wins = report.Wins;
        s.Append(CultureInfo.InvariantCulture, $"Won on {wins} of {report.Seeds.Count} seeds: ");
        s.Append(string.Join(" ", report.Seeds.Select(x => x.Won ? "W" : "L"))).Append('\n');
        if (report.Summary is { } sum)
        {
            if (wins > 0) s.Append(CultureInfo.InvariantCulture, $"Mean turns to win: {sum.MeanTurns:0.#}\n");
            s.Append(CultureInfo.InvariantCulture, $"Closest the blocks came: row {sum.ClosestRow + 1}\n");
            s.Append(CultureInfo.InvariantCulture, $"Stars reached: {sum.BestStars} of 3\n");
        }
        foreach (var fault in report.Seeds.Where(x => x.Fault != null).Select(x => x.Fault).Distinct().Take(2))
            s.Append("Fault: ").Append(fault).Append('\n');
        return s.ToString().TrimEnd();
    }

    // The checks word a problem for a stage file ("cell 3: ..."); the panel names the cell itself.
    private static string StripCell(string message)
    {
        var colon = message.IndexOf(": ", StringComparison.Ordinal);
        return message.StartsWith("cell ", StringComparison.Ordinal) && colon > 0 ? message[(colon + 2)..] : message;
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
