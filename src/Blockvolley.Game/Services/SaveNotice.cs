using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Services;

/// <summary>
/// Tells the player what became of the saved progress: once, that progress is not being kept (a read-only
/// save, or a save another program holds), shown again only if the trouble changes; and once a run, on the
/// first screen that has a notice, that a damaged save was set aside and where it was kept. It watches the
/// preference store and shows its strip for a while. The log says it too, once, from the store.
/// </summary>
public sealed class SaveNotice : Component
{
    public GameObject? panel;
    public Text? message;
    public float showSeconds = 8f;
    /// <summary>A path takes longer to read, and the player may want to note it down.</summary>
    public float setAsideSeconds = 15f;

    private StoreCondition _told = StoreCondition.Kept;
    private float _left;

    /// <summary>What the player reads for a condition, or null when there is nothing to tell.</summary>
    public static string? TextFor(StoreCondition condition) => condition switch
    {
        StoreCondition.NotWritable => "Progress is not being saved: the save folder cannot be written to.",
        StoreCondition.NotRead => "Your saved progress could not be read (is the game open twice?). This run is not saved.",
        _ => null,
    };

    /// <summary>What the player reads when the save could not be read and was moved to <paramref name="keptAs"/>.</summary>
    public static string SetAsideText(string keptAs) =>
        $"Your saved progress could not be read, so the game starts afresh. The damaged save was kept as {Shown(keptAs)}";

    /// <summary>The home folder as "~", which is both shorter and what a player types.</summary>
    private static string Shown(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    /// <summary>True while the panel is up.</summary>
    public bool Showing => panel != null && panel.ActiveSelf;

    protected override void Update()
    {
        var prefs = EngineContext.Current.Prefs;
        if (prefs.SetAsidePath is { } keptAs && Ledger() is { SetAsideTold: false } ledger)
        {
            ledger.SetAsideTold = true;
            Show(SetAsideText(keptAs), setAsideSeconds);
            return;
        }
        var condition = prefs.Condition;
        if (condition != _told && TextFor(condition) is { } text)
        {
            _told = condition;
            Show(text, showSeconds);
            return;
        }
        if (!Showing) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) panel!.SetActive(false);
    }

    private void Show(string text, float seconds)
    {
        if (message != null) message.Value = text;
        panel?.SetActive(true);
        _left = seconds;
    }

    /// <summary>What this run has told already, across its scenes.</summary>
    private static RunLedger Ledger() => EngineContext.Current.GetOrAddSingleton(_ => new RunLedger());

    private sealed class RunLedger
    {
        public bool SetAsideTold;
    }

    /// <summary>
    /// The notice as a strip of <paramref name="size"/> at <paramref name="at"/> under the top of <paramref name="canvas"/>,
    /// over everything else, hidden until there is something to tell; it lets presses through.
    /// </summary>
    public static SaveNotice Build(Transform canvas, Vector2 size, Vector2 at, float fontSize)
    {
        var top = new Vector2(0.5f, 1f);
        var middle = new Vector2(0.5f, 0.5f);
        var watcher = UiKit.Rect("SaveNotice", canvas, top, size, at);
        var strip = UiKit.Panel(watcher.Transform, "Panel", Color.FromHex(0x8E2435), middle, size, Vector2.Zero);
        strip.RaycastTarget = false;
        var notice = watcher.GameObject.AddComponent<SaveNotice>();
        notice.panel = strip.GameObject;
        notice.message = UiKit.Label(strip.Transform, "Message", "", fontSize, Color.White, middle, size - new Vector2(36, 12), Vector2.Zero);
        notice.message.Wrap = true;
        strip.GameObject.SetActive(false);
        return notice;
    }
}
