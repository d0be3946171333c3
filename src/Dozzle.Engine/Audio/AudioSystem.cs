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

/// <summary>Plays nothing; remembers what was asked, for tests and machines with no sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    int _next;
    readonly HashSet<int> _looping = new();

    public List<string> Played { get; } = new();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.Name);
        var id = ++_next;
        if (loop) _looping.Add(id);
        return id;
    }

    public void Stop(int voice) => _looping.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => _looping.Contains(voice);
}

/// <summary>The clips of content/audio by name, their lengths, and the backend that plays them.</summary>
public sealed class AudioSystem(ContentStore content, Logger log)
{
    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>Gives a clip's length in seconds by name; set once the synthesiser is available.</summary>
    public Func<string, float>? LengthOf { get; set; }

    public ContentStore Content => content;

    public bool ClipExists(string name)
    {
        try { return content.Exists($"audio/{name}.json"); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>The clip by name, or null (logged) when there is no such recipe.</summary>
    public AudioClip? LoadClip(string name)
    {
        if (!ClipExists(name))
        {
            log.Warning($"No sound named '{name}' in content/audio.");
            return null;
        }
        return Get(name);
    }

    /// <summary>The clip for a scene field; a missing recipe refuses the scene. One found before is not looked for again.</summary>
    internal AudioClip RequireClip(string name)
    {
        lock (_clips)
            if (_clips.TryGetValue(name, out var known)) return known;
        return ClipExists(name) ? Get(name) : throw new SceneLoadException($"no sound '{name}' in audio/");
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
