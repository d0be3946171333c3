using Dozzle.Engine.Assets;
using Dozzle.Engine.Storage;

namespace Dozzle.Engine.Runtime;

/// <summary>
/// Plays a scene for a moment in a throwaway runtime on a background thread, so that the code its first visit
/// needs is compiled before the player gets there: the first level of a session otherwise stalls for tens of
/// milliseconds of just-in-time compiling. The throwaway runtime has its own content reader, store, log and
/// sound, so nothing it does reaches the game's.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts the warm-up; the task ends when it is done (it never fails: a scene that will not load is skipped).</summary>
    public static Task Start(ContentStore content, Action<GameRuntime> setUp, string scene, int frames = 60)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { Run(new ContentStore(content.RootDirectory, content.Layout), setUp, scene, frames); }
            catch (Exception) { } // only ever a head start; the game itself reports real faults
            finally { done.SetResult(); }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Loads the scene in a new runtime and runs its frames; false when the scene does not load.</summary>
    public static bool Run(ContentStore content, Action<GameRuntime> setUp, string scene, int frames)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Content = content, Preferences = new MemoryPreferenceStore() });
        setUp(runtime);
        if (!runtime.Scenes.SceneExists(scene) || !runtime.Scenes.LoadNow(scene)) return false;
        new HeadlessHost(runtime).RunFrames(frames);
        return true;
    }
}
