using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The pointing hand that sweeps across the lower field to show how to aim, with a line saying so.</summary>
public sealed class Tutorial : Component
{
    /// <summary>The words under the hand.</summary>
    public const string HintText = Content.Ui.UiKit.AimHint;

    public GameObject? m_Hand;
    /// <summary>The one-line hint shown and hidden with the hand; it does not move.</summary>
    public GameObject? m_Hint;
    public Routine? m_CoMoveHand;
    public bool shown;

    // Waits hold no state of their own, so one of each serves every sweep.
    private static readonly WaitForSeconds Wait075 = new(0.75f), Wait02 = new(0.2f), Wait01 = new(0.1f);
    private static readonly Vector3 From = new(-2f, -2f, 0f);
    private static readonly Vector3 To = new(2f, -2f, 0f);

    public void Show()
    {
        if (m_Hand == null) return;
        m_Hand.SetActive(true);
        m_Hint?.SetActive(true);
        StopAllRoutines();
        m_Hand.Transform.Position = From;
        m_CoMoveHand = StartRoutine(MoveHand(From, To));
        shown = true;
    }

    /// <summary>Sweeps again and again in one routine, so the hand costs nothing per sweep.</summary>
    private IEnumerator MoveHand(Vector3 start, Vector3 target)
    {
        var hand = m_Hand!.Transform;
        while (true)
        {
            hand.Position = start;
            yield return Wait075;
            for (var t = 0f; t < 1f;)
            {
                t += 1.5f * Time.deltaTime;
                hand.Position = Vector3.Lerp(start, target, Math.Min(t / 1f, 1f));
                yield return null;
            }
            yield return Wait02;
            for (var t = 0f; t < 0.5f;)
            {
                t += 1.5f * Time.deltaTime;
                hand.Position = Vector3.Lerp(target, start, Math.Min(t / 0.5f, 1f));
                yield return null;
            }
            yield return Wait01;
        }
    }

    public void Hide()
    {
        if (!shown) return;
        StopAllRoutines();
        m_Hand?.SetActive(false);
        m_Hint?.SetActive(false);
        shown = false;
    }
}
