using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Shell;

/// <summary>
/// The exit screen that shows the publisher's other apps before the game quits. The promotion code fills
/// <see cref="content"/> with its tiles (active children); while it holds none, the screen has nothing to
/// say and quitting goes straight on.
/// </summary>
public sealed class SpaceExitPanel : Component
{
    /// <summary>Where the promotion's tiles go.</summary>
    public Transform? content;
    /// <summary>Quits from the exit screen.</summary>
    public Button? quitButton;
    /// <summary>Says so while the promotion has nothing to show.</summary>
    public GameObject? empty;

    protected override void Update()
    {
        var show = !HasContent;
        if (empty != null && empty.ActiveSelf != show) empty.SetActive(show);
    }

    /// <summary>True when at least one tile is showing.</summary>
    public bool HasContent
    {
        get
        {
            if (content == null) return false;
            for (var i = 0; i < content.ChildCount; i++)
                if (content.GetChild(i).GameObject.ActiveSelf) return true;
            return false;
        }
    }
}
