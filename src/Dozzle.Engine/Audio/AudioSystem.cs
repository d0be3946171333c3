using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Scenes;

namespace Dozzle.Engine.Audio;

/// <summary>Plays sounds for the engine; the desktop host supplies one on the sound device, headless runs keep a silent one.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns a handle for stop, volume and state.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
}

/// <summary>
/// Plays nothing. For tests it remembers what was asked; on a machine with no sound device, and in headless
/// trials, it keeps only its looping voices (<paramref name="remember"/> false), so a long session does not grow.
/// </summary>
public sealed class SilentAudioBackend(bool remember = true) : IAudioBackend
{
    int _next;
    readonly HashSet<int> _looping = new();
    readonly Dictionary<int, float> _volumes = new();

    /// <summary>The clips played, in order; empty when not remembering.</summary>
    public List<string> Played { get; } = new();

    /// <summary>The volume a voice was last given (a looping one only, when not remembering).</summary>
    public float VolumeOf(int voice) => _volumes.GetValueOrDefault(voice);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++_next;
        if (remember) Played.Add(clip.Name);
        if (remember || loop) _volumes[id] = volume;
        if (loop) _looping.Add(id);
        return id;
    }

    public void Stop(int voice)
    {
        _looping.Remove(voice);
        if (!remember) _volumes.Remove(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (remember || _looping.Contains(voice)) _volumes[voice] = volume;
    }
    public bool IsPlaying(int voice) => _looping.Contains(voice);
}

/// <summary>The clips of content/audio by name, their lengths, and the backend that plays them.</summary>
public sealed class AudioSystem(ContentStore content, Logger log)
{
    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    readonly List<AudioSource> _sounding = new();
    float _master = 1f, _music = 1f, _effects = 1f;

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>Gives a clip's length in seconds by name; set once the synthesiser is available.</summary>
    public Func<string, float>? LengthOf { get; set; }

    public ContentStore Content => content;

    /// <summary>What a source at full volume plays at: the master volume times the music or effects volume.</summary>
    public float Gain(bool music) => _master * (music ? _music : _effects);

    /// <summary>Sets the three volumes (0 to 1); sources that are sounding follow at once.</summary>
    public void SetVolumes(float master, float music, float effects)
    {
        (_master, _music, _effects) = (Math.Clamp(master, 0f, 1f), Math.Clamp(music, 0f, 1f), Math.Clamp(effects, 0f, 1f));
        for (var i = _sounding.Count - 1; i >= 0; i--) _sounding[i].ApplyGain();
    }

    internal void Sounding(AudioSource source, bool on)
    {
        if (on) { if (!_sounding.Contains(source)) _sounding.Add(source); }
        else _sounding.Remove(source);
    }

    public bool ClipExists(string name)
    {
        try { return content.Exists(content.Layout.AudioFile(name)); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>The clip by name, or null (logged) when there is no such recipe.</summary>
    public AudioClip? LoadClip(string name)
    {
        if (!ClipExists(name))
        {
            log.Warning($"No sound named '{name}' in {content.Layout.FolderName}/{content.Layout.Audio}.");
            return null;
        }
        return Get(name);
    }

    /// <summary>The clip for a scene field; a missing recipe refuses the scene. One found before is not looked for again.</summary>
    internal AudioClip RequireClip(string name)
    {
        lock (_clips)
            if (_clips.TryGetValue(name, out var known)) return known;
        return ClipExists(name) ? Get(name) : throw new SceneLoadException($"no sound '{name}' in {content.Layout.Audio}/");
    }

    AudioClip Get(string name)
    {
        lock (_clips)
        {
            if (!_clips.TryGetValue(name, out var c)) _clips[name] = c = new AudioClip(name, n => LengthOf?.Invoke(n) ?? 0f);
            return c;
        }
    }
}
