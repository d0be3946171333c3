using Dozzle.Engine.Assets;

namespace Dozzle.Engine.Scenes;

/// <summary>Templates by name, read from the templates' NAME.json on first use and kept (parsed once per content folder).</summary>
public sealed class TemplateLibrary(ContentStore content)
{
    readonly Dictionary<string, Template> _cache = new(StringComparer.Ordinal);

    public Template Get(string name)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(name, out var t)) return t;
            var file = content.Layout.TemplateFile(name);
            var json = content.TryReadText(file) ?? throw new SceneLoadException($"{file}: no such template file.");
            t = new Template(name, ParsedContent.Of(content).Get(file, json, text => SceneParser.ParseTemplate(file, text)));
            _cache[name] = t;
            return t;
        }
    }

    public bool Exists(string name) => content.Exists(content.Layout.TemplateFile(name));
}
