/*
 * Checks that the content folders come from the layout and not from names fixed in the engine.
 * Both tests write files into a TestWorld under the renamed folders, load the scene Start and then
 * look at the objects built or at the error. One covers files that are found, the other a template
 * that is not.
 */
using Dozzle.Engine.Animation;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Rendering;

namespace Dozzle.Engine.Tests.Scenes;

public class ContentLayoutTests
{
    // Folder names the engine could not guess: every file below is found only through the layout.
    static readonly ContentLayout Renamed = new("data", "levels", "prefabs", "moves", "art", "sounds");

    [Fact]
    public void Scenes_templates_animations_images_and_sounds_are_read_from_the_folders_the_layout_names()
    {
        using var w = new TestWorld(Renamed,
            ("levels/Start.json", """{ "objects": [ { "template": "Eye" } ] }"""),
            ("prefabs/Eye.json", """
                { "name": "Eye", "components": [ { "type": "SpriteRenderer", "Image": "open" }, { "type": "Animator", "Controller": "Blink" },
                                                 { "type": "AudioSource", "Clip": "blip" } ] }
                """),
            ("moves/Blink.json", """{ "states": { "Still": {} } }"""),
            ("art/open.svg", "<svg/>"),
            ("sounds/blip.json", """{ "kind": "sfx", "voices": [ { "wave": "sine", "freq": 880 } ] }"""));

        Assert.True(w.Runtime.Scenes.SceneExists("Start"));
        Assert.True(w.Runtime.Scenes.LoadNow("Start"), w.Runtime.Scenes.LastError);
        // One frame runs before the components are inspected.
        w.Host.Frame();
        var eye = w.Runtime.Scene.Find("Eye")!;
        Assert.Equal("open", eye.GetComponent<SpriteRenderer>()!.Image?.Name);
        Assert.Equal("blip", eye.GetComponent<AudioSource>()!.Clip?.Name);
        Assert.NotNull(eye.GetComponent<Animator>());
        // An Animator on the object does not by itself show that moves/Blink.json was read, so the
        // log must also be free of lines naming Blink.
        Assert.DoesNotContain(w.LogSink.Lines, l => l.Message.Contains("Blink"));
    }

    [Fact]
    public void A_missing_file_is_reported_in_the_layout_s_folder()
    {
        using var w = new TestWorld(Renamed, ("levels/Start.json", """{ "objects": [ { "template": "Gone" } ] }"""));
        Assert.False(w.Runtime.Scenes.LoadNow("Start"));
        Assert.Contains("prefabs/Gone.json", w.Runtime.Scenes.LastError);
        // Gone is asked for as a scene here, and no levels/Gone.json was written, so the failed
        // template load must not make it count as one.
        Assert.False(w.Runtime.Scenes.SceneExists("Gone"));
    }
}
