/*
 * Checks that shared sprites and sounds exist once per process, that the content build makes them
 * ahead of play, and that music samples are produced only when something will play them. The first
 * tests use the static parts themselves, while the music switch test hands SoundManager a clip of
 * its own that counts its renders. Boot assembles the host and sound object for it, and
 * LoadingDevice reads a clip's samples on playing, which is what sets off a render.
 */
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Storage;
using Blockvolley.Game.Content;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Tests;

/// <summary>The code-made art and sounds: one of each per process, whoever asks, and music only when it can be heard.</summary>
public sealed class ContentTests
{
    /// <summary>
    /// Names are passed instead of the parts, so listing the test cases does not already create
    /// what the threads are meant to race for.
    /// </summary>
    public static TheoryData<string> SharedParts => new() { "art", "icons", "panel", "pill", "white", "effects" };

    private static object Get(string part) => part switch
    {
        "art" => StageArt.Shared,
        "icons" => UiIcons.Shared,
        "panel" => UiKit.PanelSprite,
        "pill" => UiKit.PillSprite,
        "white" => UiKit.WhiteSprite,
        "effects" => StageSounds.Effects,
        _ => throw new ArgumentOutOfRangeException(nameof(part)),
    };

    [Theory]
    [MemberData(nameof(SharedParts))]
    public void Many_threads_asking_at_once_get_one_instance(string part)
    {
        const int threads = 12;
        // Holds each thread until all twelve have arrived, so that their first requests fall as
        // close together as possible.
        using var start = new Barrier(threads);
        var seen = new object[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, so the array needs no lock, and the joins
            // below make the results visible here.
            seen[i] = Get(part);
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], Get(part));
    }

    [Fact]
    public async Task The_build_paints_every_sprite_and_renders_every_effect_so_no_frame_makes_one()
    {
        await GameContent.StartBuilding(music: false).Completion;
        var sprites = new List<Engine.Rendering.Sprite>();
        sprites.AddRange(StageArt.Shared.Balls);
        sprites.AddRange(StageArt.Shared.Digits);
        sprites.AddRange([StageArt.Shared.Block, StageArt.Shared.Flash, StageArt.Shared.ExtraBall, StageArt.Shared.Star]);
        sprites.AddRange(StageListArt.Shared.Faces);
        sprites.AddRange([UiIcons.Shared.Pause, UiKit.PanelSprite, UiKit.PillSprite]);
        // Nothing in this test asks for pixels or samples, so a finished part was finished by the
        // build.
        Assert.All(sprites, s => Assert.True(s.Texture.IsPainted, s.Name));
        Assert.All(StageSounds.Effects.Values, e => Assert.True(e.clip.IsRendered, e.clip.Name));
    }

    [Fact]
    public async Task A_muted_start_makes_everything_but_the_music()
    {
        await GameContent.StartBuilding(music: false).Completion;
        // The stage scene with its music switch on, in a host whose device "plays" nothing.
        using (var f = new StageFixture())
        {
            f.Host.Step(5);
            // The scene did ask for its music, yet this fixture's device only notes the request,
            // so the clip must remain unrendered below.
            Assert.Contains(f.Audio.Played, p => p.Loop && p.Clip == StageSounds.Music.Name);
        }
        Assert.False(StageSounds.Music.IsRendered);
    }

    [Fact]
    public void The_music_is_made_when_switched_on_and_never_without_a_device()
    {
        var renders = 0;
        var music = new AudioClip("music", () =>
        {
            // Counted atomically, as a clip may be rendered on another thread.
            Interlocked.Increment(ref renders);
            return new float[4410];
        });

        // The switch is on but the device is not available. This host is disposed before the next
        // one is booted.
        using (var silent = Boot(music, musicSwitch: 1, device: false))
            silent.Step(3);
        Assert.Equal(0, renders);

        using var host = Boot(music, musicSwitch: 0, device: true);
        host.Step(3);
        Assert.Equal(0, renders);
        // Turns the switch from off to on; only now, with a device present, are the samples made,
        // and just once.
        SoundManager.Instance.MusicClick(new Engine.UI.Image());
        host.Step(3);
        Assert.Equal(1, renders);
        Assert.True(SoundManager.Instance.GetComponent<AudioSource>()!.IsPlaying);
    }

    private static HeadlessHost Boot(AudioClip music, int musicSwitch, bool device)
    {
        var host = new HeadlessHost(new EngineOptions { EchoLog = false, Audio = new LoadingDevice { IsAvailable = device } });
        // Written once the host exists and before the sound object wakes, so that SoundManager
        // starts with the wanted setting.
        PlayerPrefs.SetInt(KeyString.KEY_SETTING_MUSIC, musicSwitch);
        var go = new GameObject("Sound");
        // Kept inactive while it is put together, so m_BGMusic is already set when SetActive(true)
        // lets the components start.
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        go.AddComponent<SoundManager>().m_BGMusic = music;
        go.SetActive(true);
        return host;
    }

    /// <summary>Reads a clip's samples when it starts it, as a real sound device does when it first loads a clip.</summary>
    private sealed class LoadingDevice : IAudioBackend
    {
        private readonly HashSet<int> _playing = new();
        public bool IsAvailable { get; init; }
        public void PlayOneShot(AudioClip clip, float volume) => _ = clip.Samples;

        public void Play(int voice, AudioClip clip, float volume, bool loop)
        {
            // The value is thrown away; reading it is what makes the clip render.
            _ = clip.Samples;
            _playing.Add(voice);
        }

        public void SetVolume(int voice, float volume) { }
        public void Stop(int voice) => _playing.Remove(voice);
        public bool IsPlaying(int voice) => _playing.Contains(voice);
        public void Update(float deltaSeconds) { }
        public void Dispose() { }
    }
}
