using System.Runtime.InteropServices;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Logging;
using Raylib_cs;

namespace Dozzle.Desktop.Sound;

/// <summary>
/// Plays the synthesiser's clips on raylib's audio device. One-shots are sounds with a few aliases each,
/// so the same clip can overlap itself; looping clips stream as music so the loop has no gap. A clip that
/// is still rendering when it is asked for starts as soon as it is ready.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const int VoicesPerClip = 4;

    readonly SoundBank _bank;
    readonly Logger _log;
    readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _ended = new();
    readonly List<(int, Voice)> _started = new();
    int _nextVoice;

    public RaylibAudioBackend(SoundBank bank, Logger log)
    {
        _bank = bank;
        _log = log;
    }

    sealed class Clip(string name, Task<AudioData?> render)
    {
        public readonly string Name = name;
        public readonly Task<AudioData?> Render = render;
        public bool Silent;
        public Raylib_cs.Sound[] Sounds = [];
        public int[] Owners = [];
        public int NextSound;
        public nint Wav;
        public int WavLength;
    }

    struct Voice
    {
        public Clip Clip;
        public int Slot;           // which sound of the clip, or -1 for music
        public Music Music;
        public float Volume;
        public bool Loop;
        public bool Pending;
    }

    /// <summary>Starts rendering every clip in the background so the first play is instant.</summary>
    public void Prewarm(IEnumerable<string> names)
    {
        foreach (var name in names) ClipOf(name);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var c = ClipOf(clip.Name);
        var id = ++_nextVoice;
        if (id == int.MaxValue) _nextVoice = 0;
        var voice = new Voice { Clip = c, Slot = -1, Volume = volume, Loop = loop, Pending = true };
        if (c.Render.IsCompleted && !Start(id, ref voice)) return id;
        _voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Halt(voice, v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        _voices[voice] = v;
        if (v.Pending) return;
        if (v.Slot < 0) Raylib.SetMusicVolume(v.Music, volume);
        else if (v.Clip.Owners[v.Slot] == voice) Raylib.SetSoundVolume(v.Clip.Sounds[v.Slot], volume);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Pending) return true;
        if (v.Slot < 0) return Raylib.IsMusicStreamPlaying(v.Music);
        return v.Clip.Owners[v.Slot] == voice && Raylib.IsSoundPlaying(v.Clip.Sounds[v.Slot]);
    }

    /// <summary>Holds the looping streams while the game is paused for lost focus, and lets them go on after.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var (_, v) in _voices)
        {
            if (v.Pending || v.Slot >= 0) continue;
            if (paused) Raylib.PauseMusicStream(v.Music);
            else Raylib.ResumeMusicStream(v.Music);
        }
    }

    /// <summary>Once a frame: feeds the music streams, starts voices whose clips finished rendering, forgets ended voices.</summary>
    public void Update()
    {
        _ended.Clear();
        _started.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Pending)
            {
                if (!v.Clip.Render.IsCompleted) continue;
                var voice = v;
                if (Start(id, ref voice)) _started.Add((id, voice));
                else _ended.Add(id);
                continue;
            }
            if (v.Slot < 0) Raylib.UpdateMusicStream(v.Music);
            else if (v.Clip.Owners[v.Slot] != id || !Raylib.IsSoundPlaying(v.Clip.Sounds[v.Slot])) _ended.Add(id);
        }
        foreach (var (id, voice) in _started) _voices[id] = voice;
        foreach (var id in _ended) _voices.Remove(id);
    }

    /// <summary>The clip's length in seconds, rendering it if need be (0 when it cannot be rendered).</summary>
    public float LengthOf(string name) => (float)(ClipOf(name).Render.Result?.DurationSeconds ?? 0);

    Clip ClipOf(string name)
    {
        if (!_clips.TryGetValue(name, out var c))
        {
            c = new Clip(name, Task.Run(() => _bank.Get(name)));
            _clips[name] = c;
        }
        return c;
    }

    /// <summary>Starts a voice whose clip has rendered; false when there is nothing to play.</summary>
    unsafe bool Start(int id, ref Voice voice)
    {
        var c = voice.Clip;
        var data = DataOf(c);
        if (data is null) return false;
        if (voice.Loop)
        {
            var music = NewMusic(c, data);
            if (music.CtxData is null) return false;
            Raylib.SetMusicVolume(music, voice.Volume);
            Raylib.PlayMusicStream(music);
            voice.Music = music;
            voice.Slot = -1;
        }
        else
        {
            if (c.Sounds.Length == 0) LoadSounds(c, data);
            var slot = FreeSlot(c);
            c.Owners[slot] = id;
            var sound = c.Sounds[slot];
            Raylib.StopSound(sound);
            Raylib.SetSoundVolume(sound, voice.Volume);
            Raylib.PlaySound(sound);
            voice.Slot = slot;
        }
        voice.Pending = false;
        return true;
    }

    static int FreeSlot(Clip c)
    {
        for (var i = 0; i < c.Sounds.Length; i++)
            if (!Raylib.IsSoundPlaying(c.Sounds[i])) return i;
        // All busy: take over the one started longest ago.
        var slot = c.NextSound;
        c.NextSound = (c.NextSound + 1) % c.Sounds.Length;
        return slot;
    }

    AudioData? DataOf(Clip c)
    {
        if (c.Silent) return null;
        AudioData? data;
        try { data = c.Render.Result; }
        catch (AggregateException e)
        {
            _log.Warning($"Sound '{c.Name}' stays silent: {e.InnerException?.Message}");
            data = null;
        }
        if (data is null || data.Samples.Length == 0) c.Silent = true;
        return c.Silent ? null : data;
    }

    /// <summary>A one-shot's sound and its aliases, which share its samples on the device.</summary>
    static unsafe void LoadSounds(Clip c, AudioData data)
    {
        fixed (float* samples = data.Samples)
        {
            var wave = new Wave { SampleCount = (uint)data.Samples.Length, SampleRate = (uint)data.SampleRate, SampleSize = 32, Channels = 1, Data = samples };
            var sound = Raylib.LoadSoundFromWave(wave);
            c.Sounds = new Raylib_cs.Sound[VoicesPerClip];
            c.Owners = new int[VoicesPerClip];
            c.Sounds[0] = sound;
            for (var i = 1; i < VoicesPerClip; i++) c.Sounds[i] = Raylib.LoadSoundAlias(sound);
        }
    }

    /// <summary>A looping voice streams the clip as WAV from native memory, which must outlive every stream of it.</summary>
    static unsafe Music NewMusic(Clip c, AudioData data)
    {
        if (c.Wav == 0)
        {
            using var wav = new MemoryStream();
            WavWriter.Write(wav, data);
            c.WavLength = (int)wav.Length;
            c.Wav = (nint)NativeMemory.Alloc((nuint)c.WavLength);
            wav.GetBuffer().AsSpan(0, c.WavLength).CopyTo(new Span<byte>((void*)c.Wav, c.WavLength));
        }
        fixed (byte* ext = ".wav\0"u8)
        {
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)c.Wav, c.WavLength);
            music.Looping = true;
            return music;
        }
    }

    static void Halt(int id, Voice v)
    {
        if (v.Pending) return;
        if (v.Slot < 0)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else if (v.Clip.Owners[v.Slot] == id) Raylib.StopSound(v.Clip.Sounds[v.Slot]);
    }

    public unsafe void Dispose()
    {
        foreach (var (id, v) in _voices) Halt(id, v);
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            for (var i = 1; i < c.Sounds.Length; i++) Raylib.UnloadSoundAlias(c.Sounds[i]);
            if (c.Sounds.Length > 0) Raylib.UnloadSound(c.Sounds[0]);
            if (c.Wav != 0) NativeMemory.Free((void*)c.Wav);
        }
        _clips.Clear();
    }
}
