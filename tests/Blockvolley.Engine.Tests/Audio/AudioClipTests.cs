/*
 * Checks that a clip built from a render delegate runs it on the first read of Samples, once
 * however many threads ask, and that a delegate returning null raises an error naming the clip.
 */
using Blockvolley.Engine.Audio;

namespace Blockvolley.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void A_rendered_clip_is_rendered_once_when_many_threads_ask_at_once()
    {
        var renders = 0;
        var clip = new AudioClip("track", () =>
        {
            Interlocked.Increment(ref renders);
            Thread.SpinWait(200_000); // long enough for every other thread to arrive meanwhile
            return new float[22050];
        });
        Assert.False(clip.IsRendered);
        Assert.Equal("track", clip.Name); // naming it renders nothing
        Assert.False(clip.IsRendered);

        const int threads = 16;
        // The barrier holds the sixteen threads back until the last one arrives, so they read
        // Samples together instead of one after another.
        using var start = new Barrier(threads);
        var seen = new float[threads][];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = clip.Samples;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.Equal(1, renders);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.True(clip.IsRendered);
        // 22050 samples at 44100 a second make 0.5 s.
        Assert.Equal(0.5f, clip.Length, 5);
    }

    [Fact]
    public void A_render_that_gives_nothing_is_reported_with_the_clip_name()
    {
        var clip = new AudioClip("broken", () => null!);
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("broken", e.Message);
        // A clip handed its samples has nothing left to render.
        Assert.True(new AudioClip("given", new float[4]).IsRendered);
    }
}
