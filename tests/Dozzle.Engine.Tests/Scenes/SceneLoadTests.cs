/*
 * Checks how scene files become objects: when a load takes effect, how fields, references,
 * templates and base scenes are resolved, and how a bad file is refused. The tests write JSON into
 * a TestWorld and load it either with LoadNow, which gives its result at once, or with LoadScene,
 * which waits for the end of the frame. They then look objects up by path and read the Fields,
 * Loader and Counter components on them. Loading again after a file was rewritten shows what is
 * read afresh and what a runtime keeps.
 */
using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.Tests.Objects;

namespace Dozzle.Engine.Tests.Scenes;

/// <summary>Loads another scene from its Update and notes that its own code after the request still ran.</summary>
public class Loader : Component
{
    /// <summary>
    /// The scene to ask for at the next Update; empty means no request.
    /// </summary>
    public string next = "";
    public bool ranAfterRequest;
    protected override void Update()
    {
        if (next.Length == 0) return;
        Runtime.Scenes.LoadScene(next);
        // Reached only if the request returns and does not tear the caller down on the spot.
        ranAfterRequest = true;
        // Cleared so that one setting leads to one request.
        next = "";
    }
}

/// <summary>Every kind of field a scene file can set.</summary>
public class Fields : Component
{
    /// <summary>
    /// The field names here are the keys used in the JSON texts below. Renaming one breaks those
    /// scenes when they load, not when the tests are built.
    /// </summary>
    public int count;
    public float speed;
    public bool flag;
    public string text = "";
    public Vector2 point;
    public Vector3 place;
    public Color tint;
    public GameObject? other;
    public Counter? counter;
    public Template? marker;
    public GameObject[] list = [];
    public Dozzle.Engine.Physics.RigidbodyConstraints constraints;
}

public class SceneLoadTests
{
    /// <summary>
    /// Music is marked to outlive a load and Old is not; otherwise the two are built alike, so the
    /// mark alone decides which one is left.
    /// </summary>
    const string First = """
        { "objects": [
            { "name": "Loader", "components": [ { "type": "Loader" } ] },
            { "name": "Music", "keepAcrossLoads": true, "components": [ { "type": "Counter" } ] },
            { "name": "Old", "components": [ { "type": "Counter" } ] }
        ] }
        """;
    const string Second = """{ "objects": [ { "name": "Fresh", "components": [ { "type": "Counter" } ] } ] }""";

    [Fact]
    public void A_load_happens_at_frame_end_keeps_the_callers_code_and_surviving_objects_and_builds_fresh_ones()
    {
        using var world = new TestWorld(("scenes/First.json", First), ("scenes/Second Scene.json", Second));
        // Loads at once, outside any frame, so the two frames that follow are the first the
        // objects see.
        Assert.True(world.Runtime.Scenes.LoadNow("First"));
        world.Host.RunFrames(2);
        var music = world.Runtime.Scene.Find("Music")!;
        var loader = world.Runtime.Scene.Find("Loader")!.GetComponent<Loader>()!;

        loader.next = "Second Scene";
        // Loader asks for the scene during this frame's updates and the change is made at the
        // frame's end, so one frame covers both.
        world.Host.Frame();
        Assert.True(loader.ranAfterRequest);
        Assert.Equal("Second Scene", world.Runtime.Scenes.ActiveSceneName);
        Assert.Null(world.Runtime.Scene.Find("Old"));
        Assert.Same(music, world.Runtime.Scene.Find("Music"));
        // Two updates before the request and one in the frame that loaded: the object was carried
        // over, not rebuilt with a count of zero.
        Assert.Equal(3, music.GetComponent<Counter>()!.updates);
        var fresh = world.Runtime.Scene.Find("Fresh")!.GetComponent<Counter>()!;
        // Built after the updates of that frame, so it has not had one yet.
        Assert.Equal(0, fresh.updates);

        // Loading the same scene again gives new objects, not the old ones.
        world.Runtime.Scenes.LoadScene("Second Scene");
        world.Host.Frame();
        Assert.NotSame(fresh, world.Runtime.Scene.Find("Fresh")!.GetComponent<Counter>());
    }

    [Fact]
    public void Fields_of_every_kind_are_set_and_references_resolve_to_objects_defined_later()
    {
        // Holder comes first and names objects further down, so references cannot be resolved
        // while the objects are still being read. The forms differ: "Later/Child" is a path from
        // the scene's top, "./Own" starts at the holder itself, "Later" for a component field
        // means the component on that object, and "Marker" names a template file.
        using var world = new TestWorld(("scenes/S.json", """
            { "objects": [
                { "name": "Holder", "components": [ { "type": "Fields", "count": 3, "speed": 1.5, "flag": true, "text": "hi",
                    "point": [1, 2], "place": [1, 2, 3], "tint": "#ff000080", "other": "Later/Child", "counter": "Later",
                    "marker": "Marker", "list": ["Later", "./Own"], "constraints": "FreezeRotation" } ],
                  "children": [ { "name": "Own" } ] },
                { "name": "Later", "position": [5, 0], "components": [ { "type": "Counter" } ], "children": [ { "name": "Child", "position": [1, 1] } ] }
            ] }
            """), ("templates/Marker.json", """{ "name": "Marker" }"""));
        Assert.True(world.Runtime.Scenes.LoadNow("S"), world.Runtime.Scenes.LastError);
        var f = world.Runtime.Scene.Find("Holder")!.GetComponent<Fields>()!;
        Assert.Equal((3, 1.5f, true, "hi"), (f.count, f.speed, f.flag, f.text));
        Assert.Equal(new Vector2(1, 2), f.point);
        Assert.Equal(new Vector3(1, 2, 3), f.place);
        Assert.Equal(1f, f.tint.R);
        // The last two hex digits are the alpha: 80 is 128 of 255, about 0.502.
        Assert.Equal(128 / 255f, f.tint.A, 4);
        // Positions in the file are relative to the parent: (5, 0) plus (1, 1) gives (6, 1), and Z
        // is 0 when two numbers are given.
        Assert.Equal(new Vector3(6, 1, 0), f.other!.Transform.Position);
        Assert.Same(world.Runtime.Scene.Find("Later")!.GetComponent<Counter>(), f.counter);
        Assert.Equal("Marker", f.marker!.Name);
        Assert.Equal(new[] { "Later", "Own" }, f.list.Select(o => o.Name));
        Assert.Equal(Dozzle.Engine.Physics.RigidbodyConstraints.FreezeRotation, f.constraints);
    }

    [Fact]
    public void A_scene_extends_a_base_and_overrides_a_base_object_and_a_template_child()
    {
        // There are two layers of overriding. Level changes one field of an object it gets from
        // Base, and its Box 1 changes a child that comes from the template. An override's path
        // starts at what is being overridden, so the child is "Lid" there but "Box 1/Lid" when
        // looked up in the scene.
        using var world = new TestWorld(
            ("scenes/Base.json", """{ "objects": [ { "name": "Controller", "components": [ { "type": "Fields", "count": 4, "text": "base" } ] } ] }"""),
            ("scenes/Level.json", """
                { "extends": "Base",
                  "objects": [ { "template": "Box", "name": "Box 1", "position": [2, 0], "overrides": [ { "path": "Lid", "tag": "Open" } ] } ],
                  "overrides": [ { "path": "Controller", "components": [ { "type": "Fields", "count": 2 } ] } ] }
                """),
            ("templates/Box.json", """{ "name": "Box", "tag": "Obstacle", "components": [ { "type": "Fields", "speed": 9 } ], "children": [ { "name": "Lid" } ] }"""));
        Assert.True(world.Runtime.Scenes.LoadNow("Level"), world.Runtime.Scenes.LastError);
        var controller = world.Runtime.Scene.Find("Controller")!.GetComponents<Fields>();
        // The override must merge into the component that is there; adding a second Fields would
        // leave two.
        Assert.Single(controller);
        // count comes from the override, while text, which the override does not mention, keeps
        // the base's value.
        Assert.Equal((2, "base"), (controller[0].count, controller[0].text));
        var box = world.Runtime.Scene.Find("Box 1")!;
        // Neither value is written in the scene: both come through from the template.
        Assert.Equal(("Obstacle", 9f), (box.Tag, box.GetComponent<Fields>()!.speed));
        Assert.Equal("Open", world.Runtime.Scene.Find("Box 1/Lid")!.Tag);
    }

    [Fact]
    public void A_scene_or_its_base_rewritten_between_loads_loads_as_written_now()
    {
        using var world = new TestWorld(
            ("scenes/Base.json", """{ "objects": [ { "name": "Controller", "components": [ { "type": "Fields", "count": 4 } ] } ] }"""),
            ("scenes/Level.json", """{ "extends": "Base", "objects": [ { "name": "Piece" } ] }"""));
        Assert.True(world.Runtime.Scenes.LoadNow("Level"), world.Runtime.Scenes.LastError);
        // Loaded a second time from unchanged files, so that anything kept between loads is in use
        // before the files are rewritten.
        Assert.True(world.Runtime.Scenes.LoadNow("Level"));
        Assert.NotNull(world.Runtime.Scene.Find("Piece"));

        world.Write("scenes/Base.json", """{ "objects": [ { "name": "Controller", "components": [ { "type": "Fields", "count": 7 } ] } ] }""");
        world.Write("scenes/Level.json", """{ "extends": "Base", "objects": [ { "name": "Other Piece" } ] }""");
        Assert.True(world.Runtime.Scenes.LoadNow("Level"), world.Runtime.Scenes.LastError);
        // Level was rewritten too but still extends Base, so 7 shows that the base was read again
        // along with it.
        Assert.Equal(7, world.Runtime.Scene.Find("Controller")!.GetComponent<Fields>()!.count);
        Assert.Null(world.Runtime.Scene.Find("Piece"));
        Assert.NotNull(world.Runtime.Scene.Find("Other Piece"));
    }

    [Fact]
    public void Runtimes_over_one_content_folder_each_build_a_template_as_its_file_reads_when_they_first_need_it()
    {
        using var world = new TestWorld(
            ("scenes/S.json", """{ "objects": [ { "template": "Box", "name": "Box 1" } ] }"""),
            ("templates/Box.json", """{ "name": "Box", "components": [ { "type": "Fields", "count": 4, "text": "old" } ] }"""));
        // Builds a separate runtime over the same content folder and loads the scene in it, so its
        // template is read at the moment of the call.
        GameRuntime Another()
        {
            var runtime = new GameRuntime(new RuntimeOptions { Content = world.Runtime.Content });
            // A new runtime has to be told of this assembly before it can find the Fields
            // component that the template names.
            runtime.Components.RegisterAssembly(typeof(TestWorld).Assembly);
            Assert.True(runtime.Scenes.LoadNow("S"), runtime.Scenes.LastError);
            return runtime;
        }
        static Fields Box(GameRuntime r) => r.Scene.Find("Box 1")!.GetComponent<Fields>()!;

        Assert.True(world.Runtime.Scenes.LoadNow("S"));
        Assert.Equal((4, "old"), (Box(world.Runtime).count, Box(world.Runtime).text));
        // Made before the rewrite, and the third after it: the same call gives 4 and then 7.
        var second = Another();
        Assert.Equal((4, "old"), (Box(second).count, Box(second).text));

        world.Write("templates/Box.json", """{ "name": "Box", "components": [ { "type": "Fields", "count": 7, "text": "new" } ] }""");
        var third = Another();
        Assert.Equal((7, "new"), (Box(third).count, Box(third).text));
        // A runtime keeps the templates it has read.
        Assert.True(world.Runtime.Scenes.LoadNow("S"));
        // Unlike a scene file, a template is not read again by a runtime that has used it, so the
        // old count is still right here.
        Assert.Equal(4, Box(world.Runtime).count);
    }

    /// <summary>
    /// Each row holds a scene text and fragments that must all appear in the failure message. The
    /// range rows cover different sizes: 3e38 still fits a float, 1e39 does not, and 1e400 is
    /// beyond a double too, yet all must be reported as out of range and not as infinity or a parse
    /// error. The last two rows cover a scene that extends itself and a circle through a second
    /// file, where the message names the file that closes the circle.
    /// </summary>
    public static TheoryData<string, string[]> BrokenScenes => new()
    {
        { """{ "objects": [ { "name": "Cheese", "components": [ { "type": "Fields", "speed": "fast" } ] } ] }""", ["scenes/Broken.json", "'Cheese'", "Fields.speed", "number"] },
        { """{ "objects": [ { "name": "Cheese", "components": [ { "type": "Fields", "sped": 1 } ] } ] }""", ["scenes/Broken.json", "'Cheese'", "no field 'sped'"] },
        { """{ "objects": [ { "name": "Cheese", "components": [ { "type": "Nonsense" } ] } ] }""", ["scenes/Broken.json", "'Cheese'", "unknown component 'Nonsense'"] },
        { """{ "objects": [ { "name": "Mouse", "components": [ { "type": "Fields", "other": "Nobody" } ] } ] }""", ["'Mouse'", "Fields.other", "no object 'Nobody'"] },
        { """{ "objects": [ { "name": "Mouse", "components": [ { "type": "Fields", "marker": "Missing" } ] } ] }""", ["'Mouse'", "Fields.marker", "templates/Missing.json"] },
        { """{ "objects": [ { "name": "Mouse", "template": "Missing" } ] }""", ["scenes/Broken.json", "'Mouse'", "templates/Missing.json"] },
        { """{ "objects": [ { "name": "Mouse", "position": [1] } ] }""", ["scenes/Broken.json", "'Mouse'", "position"] },
        { """{ "objects": [ { "name": "Mouse" } """, ["scenes/Broken.json", "not valid JSON"] },
        // Numbers no board or screen could use: refused where they are written, not left to break the physics.
        { """{ "objects": [ { "name": "Bar", "scale": [3e38, 1] } ] }""", ["scenes/Broken.json", "'Bar'", "field 'scale'", "3E+38 is out of range"] },
        { """{ "objects": [ { "name": "Bar", "position": [0, -1e30] } ] }""", ["'Bar'", "field 'position'", "out of range"] },
        { """{ "objects": [ { "name": "Bar", "scale": [-1, 1] } ] }""", ["scenes/Broken.json", "'Bar'", "field 'scale'", "is negative"] },
        { """{ "objects": [ { "name": "Bar", "rotation": 1e39 } ] }""", ["'Bar'", "field 'rotation'", "out of range"] },
        { """{ "objects": [ { "name": "Bar", "components": [ { "type": "Fields", "speed": 1e30 } ] } ] }""", ["'Bar'", "Fields.speed", "1E+30 is out of range"] },
        { """{ "objects": [ { "name": "Bar", "components": [ { "type": "Fields", "point": [100000, 1] } ] } ] }""", ["'Bar'", "Fields.point", "100000 is out of range"] },
        { """{ "objects": [ { "name": "Bar", "components": [ { "type": "Fields", "place": [1, 2, 1e400] } ] } ] }""", ["'Bar'", "Fields.place", "out of range"] },
        { """{ "objects": [ { "template": "HugeBar" } ] }""", ["scenes/Broken.json", "template 'HugeBar'", "templates/HugeBar.json", "field 'scale'", "out of range"] },
        { """{ "extends": "Broken" }""", ["scenes/Broken.json: extends itself."] },
        { """{ "extends": "Loop" }""", ["scenes/Loop.json: 'extends' goes round in a circle: \"Broken\" extends \"Loop\" extends \"Broken\"."] },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_is_refused_with_file_object_and_field_and_the_current_scene_runs_on(string broken, string[] expected)
    {
        // The loop scene and the huge template are written for every row, though few rows refer to
        // them; the rest ignore them.
        using var world = new TestWorld(("scenes/Good.json", """{ "objects": [ { "name": "Keeper", "components": [ { "type": "Counter" } ] } ] }"""),
            ("scenes/Broken.json", broken), ("scenes/Loop.json", """{ "extends": "Broken" }"""),
            ("templates/HugeBar.json", """{ "name": "HugeBar", "scale": [3e38, 1] }"""));
        Assert.True(world.Runtime.Scenes.LoadNow("Good"));
        string? failure = null;
        // Attached before the request, as the failure is raised later, during a frame.
        world.Runtime.Scenes.LoadFailed += (_, message) => failure = message;

        world.Runtime.Scenes.LoadScene("Broken");
        world.Host.RunFrames(2);

        Assert.Equal("Good", world.Runtime.Scenes.ActiveSceneName);
        // Both frames updated the object, the one in which the load failed and the one after it,
        // so the old scene was neither paused nor rebuilt.
        Assert.Equal(2, world.Runtime.Scene.Find("Keeper")!.GetComponent<Counter>()!.updates);
        Assert.NotNull(failure);
        // Fragments are checked one by one, so the wording between them may change but the file,
        // object or field named in the row may not go missing.
        foreach (var fragment in expected) Assert.Contains(fragment, failure);
        Assert.True(world.LogSink.Contains("Scene \"Broken\" was not loaded"));
    }

    [Fact]
    public void A_validator_refuses_a_scene_with_its_message()
    {
        // The file is well formed and would load by itself, so a refusal can only come from the
        // validator.
        using var world = new TestWorld(("scenes/Level 3.json", """{ "objects": [ { "name": "Dozzle", "tag": "Dozzle" }, { "name": "Dozzle", "tag": "Dozzle" } ] }"""));
        // A validator gets the scene's name and its root objects, and returns a message to refuse
        // the scene or null to let it pass. Two tagged roots give a count of 2, which is over the
        // limit of one.
        world.Runtime.Scenes.Validators.Add((name, roots) =>
            roots.Count(r => r.CompareTag("Dozzle")) > 1 ? $"{name}: two objects tagged Dozzle" : null);
        Assert.False(world.Runtime.Scenes.LoadNow("Level 3"));
        // The validator's text must come through unchanged, with nothing added around it.
        Assert.Equal("Level 3: two objects tagged Dozzle", world.Runtime.Scenes.LastError);
    }
}
