namespace Dozzle.Engine.UI;

/// <summary>A button: a press and a release on it make a click, which runs <see cref="OnClick"/>.</summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>Listeners from the scene (kept by RemoveAllListeners) and from code.</summary>
    public UiEvent OnClick { get; set; } = new();

    internal override void Press() => OnClick.InvokeSafely(this);
}
