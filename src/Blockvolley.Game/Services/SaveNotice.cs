using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Services;

/// <summary>
/// Tells the player, once, that progress is not being kept (a read-only save, or a save another program
/// holds). It watches the preference store, shows its panel for a while, and shows it again only if the
/// trouble changes. The log says it too, once, from the store.
/// </summary>
public sealed class SaveNotice : Component
{
    public GameObject? panel;
    public Text? message;
    public float showSeconds = 8f;

    private StoreCondition _told = StoreCondition.Kept;
    private float _left;

    /// <summary>What the player reads for a condition, or null when there is nothing to tell.</summary>
    public static string? TextFor(StoreCondition condition) => condition switch
    {
        StoreCondition.NotWritable => "Progress is not being saved: the save folder cannot be written to.",
        StoreCondition.NotRead => "Your saved progress could not be read (is the game open twice?). This run is not saved.",
        _ => null,
    };

    /// <summary>True while the panel is up.</summary>
    public bool Showing => panel != null && panel.ActiveSelf;

    protected override void Update()
    {
        var condition = EngineContext.Current.Prefs.Condition;
        if (condition != _told && TextFor(condition) is { } text)
        {
            _told = condition;
            if (message != null) message.Value = text;
            panel?.SetActive(true);
            _left = showSeconds;
            return;
        }
        if (!Showing) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) panel!.SetActive(false);
    }
}
