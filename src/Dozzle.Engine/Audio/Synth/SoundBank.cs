using System.Collections.Concurrent;
using Dozzle.Engine.Logging;

namespace Dozzle.Engine.Audio;

/// <summary>
/// The game's clips by name, rendered from their recipes on first use and kept.
/// Safe to use from several threads: a clip is rendered once, and a second caller waits for it.
/// </summary>
public sealed class SoundBank
{
    readonly Func<string, string?> _readRecipeText;
    readonly Func<string, string> _recipePath;
    readonly Logger _logger;
    readonly int _sampleRate;
    readonly ConcurrentDictionary<string, Lazy<AudioData?>> _clips = new(StringComparer.Ordinal);
    readonly Lock _logLock = new();

    /// <param name="readRecipeText">Gives the JSON of a clip's recipe by clip name ("radio"), or null when there is none.</param>
    /// <param name="recipePath">Where a clip's recipe lives, for the messages ("audio/radio.json").</param>
    public SoundBank(Func<string, string?> readRecipeText, Func<string, string> recipePath, Logger logger, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(readRecipeText);
        ArgumentNullException.ThrowIfNull(recipePath);
        ArgumentNullException.ThrowIfNull(logger);
        _readRecipeText = readRecipeText;
        _recipePath = recipePath;
        _logger = logger;
        _sampleRate = sampleRate;
    }

    /// <summary>The clip, rendering it now if needed; null (logged once) when its recipe is missing or broken.</summary>
    public AudioData? Get(string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        return _clips.GetOrAdd(clipName,
            name => new Lazy<AudioData?>(() => Load(name), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Starts rendering the named clips on the thread pool and returns at once.</summary>
    public void Prewarm(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (string name in names.Distinct(StringComparer.Ordinal).ToList())
            ThreadPool.QueueUserWorkItem(static state => state.bank.Get(state.name), (bank: this, name), preferLocal: false);
    }

    AudioData? Load(string clipName)
    {
        string path = _recipePath(clipName);
        string? text;
        try
        {
            text = _readRecipeText(clipName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Warn($"Sound \"{clipName}\": cannot read {path}: {e.Message}");
            return null;
        }
        if (text == null)
        {
            Warn($"Sound \"{clipName}\": no recipe at {path}; it stays silent");
            return null;
        }

        try
        {
            var recipe = SynthRecipe.Parse(text, path);
            var started = System.Diagnostics.Stopwatch.StartNew();
            var audio = Synthesizer.Render(recipe, _sampleRate);
            Debug($"Sound \"{clipName}\": {audio.DurationSeconds:0.00} s rendered in {started.Elapsed.TotalMilliseconds:0} ms");
            return audio;
        }
        catch (SynthRecipeException e)
        {
            Warn($"Sound \"{clipName}\" stays silent: {e.Message}");
            return null;
        }
    }

    // The logger's sinks are not thread-safe, and clips render on pool threads.
    void Warn(string message)
    {
        lock (_logLock) _logger.Warning(message);
    }

    void Debug(string message)
    {
        lock (_logLock) _logger.Debug(message);
    }
}
