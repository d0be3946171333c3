namespace Dozzle.Engine.UI;

/// <summary>Routes the pointer to UI widgets each frame, before the updates, whatever the time scale.</summary>
public sealed class UiSystem
{
    readonly Runtime.GameRuntime _runtime;

    internal UiSystem(Runtime.GameRuntime runtime) => _runtime = runtime;

    internal void ProcessPointer()
    {
    }
}
