using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>The stage scene with ways to open its menus and press their buttons as a player would, by the pointer.</summary>
public sealed class MenuFixture(string? dataFolder = null)
    : StageSession(new SessionOptions { DataFolder = dataFolder })
{
    public PlayerInfo Profile => GM.playerInfo;

    public Transform Open(PopupName name)
    {
        UIManager.Instance.ShowPopup(name);
        StepUntil($"{name} to open and settle", () => IsOpen(name), 5);
        Host.Step(30);
        return Popup(name);
    }

    public Transform Popup(PopupName name) => Play.GetPopup(name)!.Transform;

    public T Part<T>(PopupName name) where T : class => Popup(name).GameObject.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>The object at a path of names below a popup, such as "Panel/ButtonClose".</summary>
    public GameObject Find(PopupName name, string path)
    {
        var t = Popup(name);
        foreach (var part in path.Split('/'))
            t = t.Find(part) ?? throw new InvalidOperationException($"{name} has no {path} (stuck at {part})");
        return t.GameObject;
    }

    /// <summary>A tap on the middle of an element: down for a frame, then up, through the event system.</summary>
    public void Tap(GameObject element)
    {
        Host.Tap(RectTransform.Of(element).LocalToScreen(System.Numerics.Vector2.Zero));
        Host.Step();
    }

    public void Tap(PopupName name, string path) => Tap(Find(name, path));

    public void GiveDiamonds(int n)
    {
        Profile.m_Diamond = n;
        Profile.Save();
    }
}
