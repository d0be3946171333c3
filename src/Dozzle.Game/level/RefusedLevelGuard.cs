using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// A level scene that does not load (missing, broken, refused by the level checks) must not leave the
/// player stuck: the game goes back to that stage's level picker and says there what went wrong.
/// </summary>
internal sealed class RefusedLevelGuard
{
    const string DialogTemplate = "Msg Dialog";
    readonly GameRuntime _runtime;
    (string Picker, string Message)? _pending;

    RefusedLevelGuard(GameRuntime runtime) => _runtime = runtime;

    public static void Attach(GameRuntime runtime)
    {
        var guard = new RefusedLevelGuard(runtime);
        runtime.Scenes.LoadFailed += guard.onLoadFailed;
        runtime.Scenes.Loaded += guard.onLoaded;
    }

    void onLoadFailed(string scene, string reason)
    {
        if (!scene.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal)
            || !int.TryParse(scene.AsSpan(SceneNames.LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            || level < 1)
            return;
        var picker = SceneNames.LevelSelectorMenuStage(Math.Clamp((level + 24) / 25, 1, 3));
        var message = $"{scene} could not be opened.\n{reason}";
        _runtime.Clock.TimeScale = 1f;
        if (_runtime.Scenes.ActiveSceneName == picker)
        {
            // Asked from the picker itself: it stays, and says why.
            show(message, scene);
            return;
        }
        _pending = (picker, message);
        _runtime.Scenes.LoadScene(picker);
    }

    void onLoaded(string scene)
    {
        // Only the picker asked for shows it: the host may load a fallback scene of its own first.
        if (_pending is not { } p || p.Picker != scene) return;
        _pending = null;
        show(p.Message, scene);
    }

    void show(string message, string scene)
    {
        var canvas = _runtime.Scene.FindWithTag(GameTags.Canvas);
        if (canvas is null || !_runtime.Templates.Exists(DialogTemplate)) return; // the engine has logged the reason
        GameObject dialog;
        try { dialog = _runtime.Instantiate(_runtime.Templates.Get(DialogTemplate), canvas.Transform); }
        catch (Engine.Scenes.SceneLoadException e)
        {
            _runtime.Log.Error($"The message about {scene} could not be shown: {e.Message}");
            return;
        }
        dialog.GetComponent<MsgDialog>()?.ConfigureDialog(message, () => _runtime.Destroy(dialog));
    }
}
