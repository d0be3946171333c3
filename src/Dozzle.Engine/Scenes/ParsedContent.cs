using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Dozzle.Engine.Assets;

namespace Dozzle.Engine.Scenes;

/// <summary>
/// Scene and template files parsed once per content folder and shared by every runtime over it: the level
/// verifier makes a runtime for every trial, on many threads. A runtime still reads a file's text when it
/// first needs it, and a text that changed is parsed afresh. What is kept never changes after parsing.
/// </summary>
internal sealed class ParsedContent
{
    static readonly ConditionalWeakTable<ContentStore, ParsedContent> Shared = new();

    readonly ConcurrentDictionary<string, (string Json, object Definition)> _files = new(StringComparer.Ordinal);

    public static ParsedContent Of(ContentStore content) => Shared.GetValue(content, static _ => new ParsedContent());

    /// <summary>The parse of the file's text: the one kept when the text is the same, else a new one.</summary>
    public T Get<T>(string file, string json, Func<string, T> parse) where T : class
    {
        if (_files.TryGetValue(file, out var known) && string.Equals(known.Json, json, StringComparison.Ordinal))
            return (T)known.Definition;
        var parsed = parse(json);
        _files[file] = (json, parsed);
        return parsed;
    }
}
