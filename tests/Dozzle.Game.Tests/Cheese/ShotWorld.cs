using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>
/// A walled board with the real cheese, marker and obstacle templates, images, sounds and animations,
/// the level's partners (store, controller, GUI stand-in, mouse, sleep meter, sound source) and a
/// scripted finger. Objects are placed with <see cref="Board"/>; shots are fired with <see cref="Shoot"/>.
/// </summary>
public sealed class ShotWorld : IDisposable
{
    /// <summary>Every clip lasts this long here, so delayed destroys can be watched.</summary>
    public const float ClipSeconds = 0.5f;

    public ShotWorld()
    {
        World = new GameWorld();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var folder in new[] { "templates", "images", "audio", "animations" })
            CopyFolder(Path.Combine(content, folder), Path.Combine(World.Root, folder));
        World.Runtime.Components.RegisterAssembly(typeof(ShotWorld).Assembly);
        // A screen 2 pixels wide and 1280 high with a camera of size 5: a pixel is 1/128 unit and the centre
        // sits at x = 1, so points on the x axis convert exactly and thresholds there can be tested to the digit.
        Runtime.Input.ScreenWidth = 2;
        Runtime.Input.ScreenHeight = 1280;
        Runtime.Audio.LengthOf = _ => ClipSeconds;
        // One physics step per frame at normal speed, three every two frames during a shot.
        Host.FrameSeconds = 0.02;
    }

    public GameWorld World { get; }
    public GameRuntime Runtime => World.Runtime;
    public HeadlessHost Host => World.Host;
    public LevelController Controller => World.Controller;
    public GameGUI Gui => World.Gui;
    public List<string> Played => World.Audio.Played;

    public GameObject? Object(string name) => Runtime.Scene.Find(name);
    public GameObject Require(string name) => Object(name) ?? throw new InvalidOperationException($"no object '{name}'");
    public T Get<T>(string name) where T : class => Require(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    public GameObject CheeseObject => Require("Cheese");
    public CheeseMover Cheese => Get<CheeseMover>("Cheese");
    public Rigidbody2D CheeseBody => Get<Rigidbody2D>("Cheese");
    public Vector2 CheesePosition => Flat(CheeseObject.Transform.Position);
    public bool LevelLost => World.LevelEnd.lostInfo is not null;
    public bool LevelWon => World.LevelEnd.wonInfo is not null;
    /// <summary>How often the mouse has woken with its sound: once a loss.</summary>
    public int MouseWakes => Played.Count(c => c == "mouse_wake");

    /// <summary>Loads a board of the given objects inside four walls and runs its first frame.</summary>
    public void Board(string sceneName, int sleep, params string[] objects)
    {
        World.Load(sceneName, Fixtures.Scene([.. Partners(sleep), .. Walls, .. objects]));
        Host.Frame();
    }

    /// <summary>Presses on the cheese, pulls it to the point over a few frames, and lets go.</summary>
    public void Shoot(Vector2 pullTo)
    {
        var start = CheesePosition;
        Host.PointerDownAtWorld(start);
        Host.Frame();
        for (var i = 1; i <= 4; i++)
        {
            Host.PointerMoveToWorld(Vector2.Lerp(start, pullTo, i / 4f));
            Host.Frame();
        }
        Host.PointerUp();
        Host.Frame();
    }

    /// <summary>Shoots toward a point with the given pull (the cheese is pulled back the other way).</summary>
    public void ShootToward(Vector2 target, float pull)
    {
        var start = CheesePosition;
        Shoot(start - Vector2.Normalize(target - start) * pull);
    }

    /// <summary>Runs until the cheese has come to rest or gone (a level end); false if it never did.</summary>
    public bool RunUntilSettled(int maxFrames = 2000) =>
        Host.RunUntil(() => Object("Cheese") is null || !Cheese.returnMoveInProgressState(), maxFrames);

    /// <summary>Sets the global time scale, as a shot or the end of one would.</summary>
    public void Time(float scale) => Runtime.Clock.TimeScale = scale;

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>An object from a template at a position, with optional extra entries (components, name …).</summary>
    public static string Place(string template, float x, float y, string extra = "") =>
        $$"""{ "template": "{{template}}", "position": [{{F(x)}}, {{F(y)}}]{{(extra.Length > 0 ? ", " + extra : "")}} }""";

    public static string CheeseAt(float x, float y) => Place("Cheese", x, y);

    /// <summary>The mouse, with a trigger the cheese can reach.</summary>
    public static string MouseAt(float x, float y) => $$"""
        { "name": "Dozzle", "tag": "Dozzle", "position": [{{F(x)}}, {{F(y)}}],
          "components": [ { "type": "CircleCollider2D", "IsTrigger": true, "Radius": 0.5 }, { "type": "AudioSource" },
                          { "type": "DozzleController", "_winClip": "mouse_win", "_loseClip": "mouse_wake" } ] }
        """;

    static IEnumerable<string> Partners(int sleep) =>
    [
        """{ "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "OrthographicSize": 5 } ] }""",
        Fixtures.Db, Fixtures.Controller(sleep), Fixtures.Gui, Fixtures.Meter,
        """{ "name": "SceneSoundFx", "tag": "SceneSoundFx", "components": [ { "type": "AudioSource" } ] }""",
    ];

    /// <summary>The board's four edges; their inner faces are at x = ±8.89 and y = ±5.</summary>
    static IEnumerable<string> Walls =>
    [
        Wall("Top", 0, 5.2f, 18.6f, 0.4f), Wall("Bottom", 0, -5.2f, 18.6f, 0.4f),
        Wall("Left", -9.09f, 0, 0.4f, 10.8f), Wall("Right", 9.09f, 0, 0.4f, 10.8f),
    ];

    static string Wall(string name, float x, float y, float w, float h) =>
        Place("Boundary", x, y, $$"""
            "name": "{{name}}", "components": [ { "type": "BoxCollider2D", "Size": [{{F(w)}}, {{F(h)}}] },
                                                { "type": "VectorImageRenderer", "Size": [{{F(w)}}, {{F(h)}}] } ]
            """);

    static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    public void Dispose() => World.Dispose();
}
