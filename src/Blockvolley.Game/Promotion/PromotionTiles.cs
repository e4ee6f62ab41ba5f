using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Net;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Promotion;

/// <summary>
/// What the promotion list and the exit screen share: one fetch of the publisher's feed on the first
/// frame, tiles made from it by the subclass, and the icon of each tile downloaded in the background.
/// Until its icon arrives a tile shows the placeholder and its button opens nothing; an icon that never
/// arrives leaves it so. With no services server configured nothing is asked and nothing is shown.
/// Everything in the feed is untrusted: names are cut to a tile's length, icons are shrunk to the size a
/// tile shows, and links go only through the engine's opener, which takes nothing but http and https.
/// </summary>
public abstract class PromotionTiles : Component
{
    public const string FeedPath = "/brenvask/service/app_link/dravinel_splash/";
    /// <summary>Longest name shown on a tile; a feed could name an app with a megabyte of text.</summary>
    public const int MaxNameLength = 28;
    /// <summary>Largest side of an icon kept: a tile never shows one bigger, and a hostile feed could list fifty of 2048 × 2048.</summary>
    public const int MaxIconSide = 256;

    /// <summary>Placeholder icon shown until the real icon has arrived.</summary>
    public Sprite? logo;
    /// <summary>Parent of the tiles.</summary>
    public Transform? content;
    /// <summary>The last feed read.</summary>
    public AppFeed? appFeed;
    /// <summary>Icon downloads in flight at once; the others wait their turn, so a long feed never holds fifty bodies in memory together.</summary>
    public int maxIconDownloads = 4;

    private int _iconsInFlight;
    private int _iconsPending;
    private bool _fetching;

    /// <summary>The feed number appended to the request path.</summary>
    protected abstract int FeedNumber { get; }

    /// <summary>Icons that have arrived and been put on a tile (for the tests and the log).</summary>
    public int IconsShown { get; private set; }

    /// <summary>
    /// True when nothing more will arrive: the feed was read or given up on (or never asked for), and every
    /// icon has ended, the ones queued behind <see cref="maxIconDownloads"/> included.
    /// </summary>
    public bool Settled => !_fetching && _iconsPending == 0;

    protected override void Start()
    {
        var address = Web.ServicesAddress(FeedPath + FeedNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (address == null) return;
        _fetching = true;
        StartRoutine(GetAds(address));
    }

    /// <summary>The fetch routine: the feed once, then its tiles; a network failure is only logged.</summary>
    public IEnumerator GetAds(string address)
    {
        var request = Web.Get(address, this);
        yield return request;
        _fetching = false;
        if (request.isNetworkError)
        {
            Debug.Log(request.error);
            yield break;
        }
        ProcessJson(request.text);
    }

    /// <summary>Builds the tiles of the feed in <paramref name="jsonString"/>.</summary>
    public abstract void ProcessJson(string jsonString);

    /// <summary>Reads the feed into <see cref="appFeed"/>; false (and a log line) when the body is not one.</summary>
    protected bool ReadFeed(string jsonString)
    {
        if (AppFeed.TryRead(jsonString, out var feed, out var error))
        {
            appFeed = feed;
            return true;
        }
        Debug.LogWarning($"The promotion feed is not shown: {error}");
        return false;
    }

    /// <summary>The picture of <paramref name="tile"/> that shows the icon.</summary>
    protected abstract Image? IconPicture(GameObject tile);

    /// <summary>The button of <paramref name="tile"/> that opens the link.</summary>
    protected abstract Button? LinkButton(GameObject tile);

    /// <summary>The icon routine: downloads the icon, shows it, and only then gives the tile's button its link.</summary>
    public IEnumerator AppImage(string iconLink, string link, GameObject tile)
    {
        _iconsPending++;
        while (_iconsInFlight >= maxIconDownloads) yield return null;
        _iconsInFlight++;
        var request = Web.GetTexture(iconLink, this, MaxIconSide);
        yield return request;
        _iconsInFlight--;
        _iconsPending--;
        if (request.isError || request.texture == null || tile.IsDestroyed) yield break; // the engine has logged why; the placeholder stays

        if (IconPicture(tile) is { } picture) picture.Sprite = new Sprite(request.texture, 100f, "promo-icon") { Pivot = new System.Numerics.Vector2(0.5f, 0.5f) };
        IconsShown++;
        if (LinkButton(tile) is not { } button) yield break;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => Application.OpenURL(link));
    }

    /// <summary>
    /// A name fit for a tile: one line of what the font can draw, at most <see cref="MaxNameLength"/> characters.
    /// Line breaks and control characters become spaces; invisible format characters (a right-to-left override),
    /// combining marks, emoji and other letters the font lacks are left out. A name with nothing readable left
    /// becomes "Game" and the record's number, so no tile is blank or a row of question marks.
    /// </summary>
    public static string TileName(string name, int number)
    {
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, MaxNameLength + 1));
        var readable = false;
        for (var i = 0; i < name.Length && sb.Length <= MaxNameLength; i++)
        {
            var c = name[i];
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
            }
            else if (FontGlyphs.CanDraw(c))
            {
                sb.Append(c);
                readable |= char.IsLetterOrDigit(c);
            }
        }
        var shown = sb.ToString().Trim();
        if (!readable) return "Game " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return shown.Length > MaxNameLength ? shown[..(MaxNameLength - 1)].TrimEnd() + "…" : shown;
    }
}
