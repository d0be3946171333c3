namespace Dozzle.Engine.Audio;

/// <summary>A sound by name: a synthesiser recipe in content/audio. Its length is known once rendered.</summary>
public sealed class AudioClip
{
    readonly Func<string, float>? _lengthOf;

    internal AudioClip(string name, Func<string, float>? lengthOf)
    {
        Name = name;
        _lengthOf = lengthOf;
    }

    public string Name { get; }

    /// <summary>Length in seconds (0 when the clip cannot be rendered).</summary>
    public float Length => _lengthOf?.Invoke(Name) ?? 0f;

    public override string ToString() => Name;
}
