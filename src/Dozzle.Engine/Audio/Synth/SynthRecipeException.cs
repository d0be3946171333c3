namespace Dozzle.Engine.Audio;

/// <summary>A sound recipe that cannot be used; the message names the file and the field.</summary>
public sealed class SynthRecipeException : Exception
{
    public SynthRecipeException(string message) : base(message) { }
    public SynthRecipeException(string message, Exception inner) : base(message, inner) { }
}
