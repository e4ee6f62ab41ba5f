using Blockvolley.Engine.Audio;
using Raylib_cs;

namespace Blockvolley.Desktop;

/// <summary>
/// Plays the game's clips through Raylib. One-shots use a small ring of sound aliases per clip, so the
/// same hit can overlap itself; a voice that plays once has an alias of its own; a looping voice is an
/// audio stream refilled from the clip every frame, since a Raylib sound cannot loop. Until
/// <see cref="Open"/> succeeds every call does nothing: with no audio device some Raylib calls end
/// the process, so none is made.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Copies of one clip that may sound at once; the oldest is cut when all are busy.</summary>
    private const int OneShotCopies = 6;
    private const int StreamChunkFrames = 4096;

    private sealed class ClipSound
    {
        public required short[] Samples;
        public required Sound Sound;
        public readonly Sound[] Copies = new Sound[OneShotCopies];
        public int CopyCount;
        public int NextCopy;
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public bool Loop;
        public bool Playing;
        // A voice that plays once: an alias of its clip's sound.
        public Sound Alias;
        public AudioClip? AliasClip;
        // A looping voice: a stream and where in the clip it is.
        public AudioStream Stream;
        public int StreamRate;
        public int Position;
    }

    private readonly List<ClipSound> _clips = new();
    private readonly short[] _chunk = new short[StreamChunkFrames];
    private Voice[] _voices = new Voice[8];
    private bool _opened;

    public bool IsAvailable { get; private set; }

    /// <summary>Opens the default audio device; false (and silence) when there is none.</summary>
    public bool Open()
    {
        if (_opened) return IsAvailable;
        _opened = true;
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (IsAvailable) Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        else Console.Error.WriteLine("blockvolley: no audio device; playing without sound");
        return IsAvailable;
    }

    public void PlayOneShot(AudioClip clip, float volume) => PlayOneShot(clip, volume, 1f);

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!IsAvailable || SoundOf(clip) is not { } cs) return;
        var sound = NextCopy(cs);
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // Every copy keeps the pitch it was last given, so each play sets its own.
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(sound);
    }

    public void StopOneShots(AudioClip clip)
    {
        if (!IsAvailable || clip.BackendHandle is not ClipSound cs) return;
        Raylib.StopSound(cs.Sound);
        for (var i = 0; i < cs.CopyCount; i++) Raylib.StopSound(cs.Copies[i]);
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        if (!IsAvailable || voice < 0) return;
        if (voice >= _voices.Length) Array.Resize(ref _voices, Math.Max(voice + 1, _voices.Length * 2));
        Stop(voice);
        ref var v = ref _voices[voice];
        if (SoundOf(clip) is not { } cs) return;
        v.Clip = clip;
        v.Loop = loop;
        v.Playing = true;
        volume = Math.Clamp(volume, 0f, 1f);
        if (loop)
        {
            if (v.StreamRate != clip.SampleRate)
            {
                if (v.StreamRate != 0) Raylib.UnloadAudioStream(v.Stream);
                v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
                v.StreamRate = clip.SampleRate;
            }
            v.Position = 0;
            Feed(ref v, cs);
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            if (v.AliasClip != clip)
            {
                if (v.AliasClip != null) Raylib.UnloadSoundAlias(v.Alias);
                v.Alias = Raylib.LoadSoundAlias(cs.Sound);
                v.AliasClip = clip;
            }
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, 1f);
            Raylib.PlaySound(v.Alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!IsPlaying(voice)) return;
        ref var v = ref _voices[voice];
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Loop) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void Stop(int voice)
    {
        if (!IsAvailable || (uint)voice >= (uint)_voices.Length) return;
        ref var v = ref _voices[voice];
        if (!v.Playing) return;
        v.Playing = false;
        if (v.Loop) Raylib.StopAudioStream(v.Stream);
        else Raylib.StopSound(v.Alias);
    }

    public bool IsPlaying(int voice)
    {
        if (!IsAvailable || (uint)voice >= (uint)_voices.Length) return false;
        ref var v = ref _voices[voice];
        if (!v.Playing) return false;
        if (!v.Loop && !Raylib.IsSoundPlaying(v.Alias)) v.Playing = false;
        return v.Playing;
    }

    public void Update(float deltaSeconds)
    {
        if (!IsAvailable) return;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Playing && v.Loop && v.Clip?.BackendHandle is ClipSound cs) Feed(ref v, cs);
        }
    }

    public void Dispose()
    {
        if (!IsAvailable) return;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.StreamRate != 0) Raylib.UnloadAudioStream(v.Stream);
            if (v.AliasClip != null) Raylib.UnloadSoundAlias(v.Alias);
        }
        foreach (var cs in _clips)
        {
            for (var i = 0; i < cs.CopyCount; i++) Raylib.UnloadSoundAlias(cs.Copies[i]);
            Raylib.UnloadSound(cs.Sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    /// <summary>The clip as a device sound, made on first use; null for a clip with no samples.</summary>
    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound known) return known;
        if (clip.SampleCount == 0) return null;
        var samples = new short[clip.SampleCount];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768f, 32767f);
        Sound sound;
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Console.Error.WriteLine($"blockvolley: could not load the sound '{clip.Name}'");
            return null;
        }
        var cs = new ClipSound { Samples = samples, Sound = sound };
        clip.BackendHandle = cs;
        _clips.Add(cs);
        return cs;
    }

    /// <summary>The copy to play next: an idle one if any, else the one started longest ago.</summary>
    private static Sound NextCopy(ClipSound cs)
    {
        if (!Raylib.IsSoundPlaying(cs.Sound)) return cs.Sound;
        for (var i = 0; i < cs.CopyCount; i++)
            if (!Raylib.IsSoundPlaying(cs.Copies[i])) return cs.Copies[i];
        if (cs.CopyCount < OneShotCopies)
        {
            // Aliases share the clip's samples; made only from a valid sound on a working device.
            cs.Copies[cs.CopyCount] = Raylib.LoadSoundAlias(cs.Sound);
            return cs.Copies[cs.CopyCount++];
        }
        var copy = cs.Copies[cs.NextCopy];
        cs.NextCopy = (cs.NextCopy + 1) % OneShotCopies;
        return copy;
    }

    /// <summary>Tops a looping stream up with the clip's samples, wrapping round at its end.</summary>
    private void Feed(ref Voice v, ClipSound cs)
    {
        var samples = cs.Samples;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            for (var i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = samples[v.Position];
                if (++v.Position == samples.Length) v.Position = 0;
            }
            fixed (short* data = _chunk) Raylib.UpdateAudioStream(v.Stream, data, _chunk.Length);
        }
    }
}
