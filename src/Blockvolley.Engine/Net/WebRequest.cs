using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Net;

public enum WebRequestKind { Get, PostForm, Image }

/// <summary>
/// One HTTP request as a routine sees it: <c>yield return request;</c> waits until it has ended, then
/// <see cref="isDone"/>, <see cref="isError"/>, <see cref="error"/>, <see cref="responseCode"/>,
/// <see cref="text"/> and <see cref="texture"/> tell how. The transfer runs off the main thread, but
/// its outcome is published only by the frame loop (<see cref="HttpService.Pump"/>), so game code
/// never sees a field change under it. A request ends with an error rather than an exception:
/// refused address, time-out, too large, wrong content, cancelled, or a network failure.
/// </summary>
public sealed class WebRequest : IEnumerator
{
    private readonly CancellationTokenSource _cancel = new();
    private Task<WebResult>? _transfer;

    internal WebRequest(WebRequestKind kind, string url, Component? owner)
    {
        Kind = kind;
        Url = url;
        Owner = owner;
    }

    public WebRequestKind Kind { get; }
    public string Url { get; }
    /// <summary>The component whose scene the request belongs to; null for the scene that was current when it started.</summary>
    public Component? Owner { get; }
    /// <summary>Engine requests (the reachability check) that outlive every scene.</summary>
    internal bool KeepAcrossLoads { get; init; }

    public bool isDone { get; private set; }
    /// <summary>True when the transfer failed: refused, cut off, unreadable, or the network failed.</summary>
    public bool isNetworkError { get; private set; }
    /// <summary>True when the server answered with a status of 400 or more.</summary>
    public bool isHttpError => isDone && responseCode >= 400;
    /// <summary>Either kind of failure.</summary>
    public bool isError => isNetworkError || isHttpError;
    /// <summary>What went wrong, for the log; empty when nothing did.</summary>
    public string error { get; private set; } = "";
    /// <summary>The last HTTP status seen, 0 when no answer came.</summary>
    public long responseCode { get; private set; }
    /// <summary>The body as text (UTF-8); empty for an image request or a failure.</summary>
    public string text { get; private set; } = "";
    /// <summary>The decoded image of an image request that succeeded.</summary>
    public Texture2D? texture { get; private set; }
    /// <summary>Where the body finally came from, after redirects.</summary>
    public string finalUrl { get; private set; } = "";

    /// <summary>Ends the request now; it reads as a network error "cancelled" from the next pump on.</summary>
    public void Abort()
    {
        if (!isDone) _cancel.Cancel();
    }

    internal CancellationToken Token => _cancel.Token;

    internal void Begin(Task<WebResult> transfer) => _transfer = transfer;

    /// <summary>The transfer on the I/O side, finished or not; null before it began.</summary>
    internal Task? Transfer => _transfer;

    /// <summary>Publishes the outcome once the transfer has ended; true when the request is done.</summary>
    internal bool Poll()
    {
        if (isDone) return true;
        if (_transfer is not { IsCompleted: true } t) return false;
        var r = t.IsCompletedSuccessfully ? t.Result : WebResult.Fail(0, "the transfer failed: " + t.Exception?.GetBaseException().Message);
        isNetworkError = r.NetworkError;
        error = r.Error;
        responseCode = r.Status;
        text = r.Text;
        texture = r.Texture;
        finalUrl = r.FinalUrl;
        isDone = true;
        _cancel.Dispose();
        return true;
    }

    /// <summary>Marks a request refused before any transfer started.</summary>
    internal void Refuse(string reason)
    {
        _transfer = Task.FromResult(WebResult.Fail(0, reason));
        Poll();
    }

    // As a nested routine: keeps the caller waiting, one frame at a time, until the pump has published the outcome.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !isDone;
    void IEnumerator.Reset() { }
}

/// <summary>What a transfer produced, handed from the I/O side to the main loop in one piece.</summary>
internal sealed record WebResult(bool NetworkError, string Error, long Status, string Text, Texture2D? Texture, string FinalUrl)
{
    public static WebResult Fail(long status, string error, string finalUrl = "") => new(true, error, status, "", null, finalUrl);
}
