using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Promotion;

/// <summary>
/// Makes room in a dialog for the promotion list only when it has tiles: the list and its caption appear
/// and the panel grows to hold them; with nothing to promote (offline, an empty feed) the dialog keeps
/// its plain size.
/// </summary>
public sealed class PromotionSpace : Component
{
    /// <summary>The list whose tiles are looked at.</summary>
    public Transform? content;
    /// <summary>The list with its caption, shown only when filled.</summary>
    public GameObject? area;
    public RectTransform? panel;
    /// <summary>Hidden while the list is shown (the dialog's native ad above it): the screen has no room for both.</summary>
    public GameObject? crowded;
    public float emptyHeight = 420f;
    public float filledHeight = 740f;

    private bool? _filled;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var filled = false;
        if (content != null)
            for (var i = 0; i < content.ChildCount && !filled; i++) filled = content.GetChild(i).GameObject.ActiveSelf;
        if (_filled == filled) return;
        _filled = filled;
        area?.SetActive(filled);
        crowded?.SetActive(!filled);
        if (panel != null) panel.SizeDelta = new Vector2(panel.SizeDelta.X, filled ? filledHeight : emptyHeight);
    }
}
