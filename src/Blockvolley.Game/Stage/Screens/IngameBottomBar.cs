using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Tweening;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The bar under the field: one variant per state, the chosen one sliding up into place.</summary>
public sealed class IngameBottomBar : Component
{
    public List<GameObject> buttonBars = new();
    public int currentState;

    /// <summary>How far below its place a bar starts its slide, in its parent's units (5 world units; the canvas sets its own).</summary>
    public float slideDistance = 5f;

    private readonly Dictionary<GameObject, Vector3> _home = new();

    public void SetState(int state)
    {
        currentState = state;
        for (var i = 0; i < buttonBars.Count; i++)
        {
            if (i == state) Show(buttonBars[i]);
            else buttonBars[i].SetActive(false);
        }
    }

    public void Show(GameObject bar)
    {
        bar.SetActive(true);
        var t = bar.Transform;
        // A bar cut short mid-slide still returns to where it belongs, not to where the slide left it.
        if (!_home.TryGetValue(bar, out var p)) _home[bar] = p = t.LocalPosition;
        t.DOKill();
        t.LocalPosition = new Vector3(p.X, p.Y - slideDistance, p.Z);
        t.DOLocalMove(p, 0.2f); // a tween ends exactly on its target
    }
}
