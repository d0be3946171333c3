using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Tests.UI;

/// <summary>Counts the clicks and toggle values that scene listeners deliver.</summary>
public sealed class ClickCounter : Component
{
    public int Clicks;
    public List<bool> Values = new();

    public void count() => Clicks++;
    public void fail() => throw new InvalidOperationException("listener broke");
    public void toggled(bool on) => Values.Add(on);
}

public class UiTests
{
    // A canvas with a full-screen backdrop, two overlapping buttons (Front is the later sibling), a
    // corner label stretched along the top, and a toggle with a checkmark child.
    const string Scene = """
        { "objects": [
          { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
          { "name": "Canvas", "tag": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Back", "components": [
                { "type": "RectTransform", "SizeDelta": [400, 200], "AnchoredPosition": [-100, 0] },
                { "type": "UiImage" },
                { "type": "UiButton", "OnClick": [ { "target": "Counter", "method": "count" } ] } ] },
            { "name": "Front", "components": [
                { "type": "RectTransform", "SizeDelta": [400, 200], "AnchoredPosition": [100, 0] },
                { "type": "UiImage" },
                { "type": "UiButton", "OnClick": [ { "target": "Counter", "method": "count" } ] } ],
              "children": [ { "name": "Label", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                { "type": "UiText", "Text": "Go" } ] } ] },
            { "name": "TopBar", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1],
                  "SizeDelta": [-40, 120], "AnchoredPosition": [0, -10] },
                { "type": "UiPanel", "RaycastTarget": false } ] },
            { "name": "Toggle", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0],
                  "SizeDelta": [80, 80], "AnchoredPosition": [20, 20] },
                { "type": "UiImage" },
                { "type": "UiToggle", "Checkmark": "./Check", "IsOn": true,
                  "OnValueChanged": [ { "target": "Counter", "method": "toggled" } ] } ],
              "children": [ { "name": "Check", "components": [ { "type": "RectTransform" }, { "type": "UiImage" } ] } ] }
          ] }
        ] }
        """;

    static TestWorld Load(int width = 1920, int height = 1080)
    {
        var world = new TestWorld(("scenes/Ui.json", Scene));
        world.Runtime.Input.ScreenWidth = width;
        world.Runtime.Input.ScreenHeight = height;
        Assert.True(world.Runtime.Scenes.LoadNow("Ui"), world.Runtime.Scenes.LastError);
        world.Host.Frame();
        return world;
    }

    static void Near(Rect expected, Rect actual)
    {
        var e = new[] { expected.X, expected.Y, expected.Width, expected.Height };
        var a = new[] { actual.X, actual.Y, actual.Width, actual.Height };
        for (var i = 0; i < 4; i++) Assert.True(Math.Abs(e[i] - a[i]) < 1e-3f, $"expected {expected}, got {actual}");
    }

    static Rect ScreenRectOf(TestWorld w, string path) => w.Runtime.Scene.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
    static ClickCounter Counter(TestWorld w) => w.Runtime.Scene.Find("Counter")!.GetComponent<ClickCounter>()!;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Anchors_pivots_and_offsets_place_rectangles_on_the_scaled_canvas(int width, int height)
    {
        using var w = Load(width, height);
        var k = width / 1920f;
        // Centred, fixed size, shifted right by 100 canvas px.
        Near(new Rect((960 + 100 - 200) * k, (540 - 100) * k, 400 * k, 200 * k), ScreenRectOf(w, "Canvas/Front"));
        // Stretched over its parent.
        Near(ScreenRectOf(w, "Canvas/Front"), ScreenRectOf(w, "Canvas/Front/Label"));
        // Stretched along the top, 20 px in from each side, hanging 10 px below the top edge.
        Near(new Rect(20 * k, (1080 - 10 - 120) * k, 1880 * k, 120 * k), ScreenRectOf(w, "Canvas/TopBar"));
        // Bottom-left corner anchor with the pivot at its own corner.
        Near(new Rect(20 * k, 20 * k, 80 * k, 80 * k), ScreenRectOf(w, "Canvas/Toggle"));
    }

    [Fact]
    public void Offsets_read_and_write_the_corners_and_scale_grows_about_the_pivot()
    {
        using var w = Load();
        var rt = w.Runtime.Scene.Find("Canvas/TopBar")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(20, -130), rt.OffsetMin);
        Assert.Equal(new Vector2(-20, -10), rt.OffsetMax);
        Assert.Equal(new Vector2(1880, 120), rt.Size);

        // The way the level picker places its cells: both corners relative to a centre anchor.
        var front = w.Runtime.Scene.Find("Canvas/Front")!.GetComponent<RectTransform>()!;
        front.OffsetMin = new Vector2(-300, 100);
        front.OffsetMax = new Vector2(-100, 200);
        Assert.Equal(new Rect(660, 640, 200, 100), front.ScreenRect);
        Assert.Equal(new Vector2(200, 100), front.Rect.Size);

        front.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Rect(560, 590, 400, 200), front.ScreenRect);
        Assert.Equal(new Rect(560, 590, 400, 200), w.Runtime.Scene.Find("Canvas/Front/Label")!.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void The_top_most_sibling_takes_the_press_and_the_press_belongs_to_the_ui()
    {
        using var w = Load();
        // (960, 540) lies in both buttons; Front is drawn later, so it is on top.
        Assert.Equal("Front", w.Runtime.Ui.HitTest(new Vector2(960, 540))!.Name);
        Assert.Equal("Back", w.Runtime.Ui.HitTest(new Vector2(700, 540))!.Name);
        // The label is not a raycast target: a press on it goes to its button.
        w.Host.PointerDown(new Vector2(1100, 540));
        w.Host.Frame();
        Assert.True(w.Runtime.Input.PressTakenByUi);
        Assert.True(w.Runtime.Input.IsPointerOverUi);
        Assert.Same(w.Runtime.Scene.Find("Canvas/Front")!.GetComponent<UiButton>(), w.Runtime.Ui.PressedWidget);
        Assert.True(w.Runtime.Ui.PressedWidget!.IsPressed);

        // Bringing Back to the front changes who is on top.
        w.Host.PointerUp();
        w.Host.Frame();
        w.Runtime.Scene.Find("Canvas/Back")!.Transform.SetAsLastSibling();
        Assert.Equal("Back", w.Runtime.Ui.HitTest(new Vector2(960, 540))!.Name);

        // A press on the board (or on a graphic that takes no pointer) is the game's.
        w.Host.PointerDown(new Vector2(960, 1000));
        w.Host.Frame();
        Assert.False(w.Runtime.Input.PressTakenByUi);
        Assert.False(w.Runtime.Input.IsPointerOverUi);
    }

    [Fact]
    public void A_pointer_lifted_after_its_release_hovers_nothing_and_the_next_press_still_clicks()
    {
        using var w = Load();
        w.Host.LiftsPointer = true;
        var front = w.Runtime.Scene.Find("Canvas/Front")!.GetComponent<UiButton>()!;
        w.Host.PointerMove(new Vector2(1100, 540));
        w.Host.Frame();
        Assert.True(front.IsHovered);

        w.Host.PointerDown(new Vector2(1100, 540));
        w.Host.Frame();
        w.Host.PointerUp();
        w.Host.Frame();
        Assert.Equal(1, w.Runtime.Scene.Find("Counter")!.GetComponent<ClickCounter>()!.Clicks);
        // Gone after the release's frame: over the button still, but nothing points.
        w.Host.Frame();
        Assert.False(front.IsHovered);
        Assert.False(w.Runtime.Input.IsPointerOverUi);

        w.Host.PointerDown(new Vector2(1100, 540));
        w.Host.Frame();
        w.Host.PointerUp();
        w.Host.Frame();
        Assert.Equal(2, w.Runtime.Scene.Find("Counter")!.GetComponent<ClickCounter>()!.Clicks);
    }

    [Fact]
    public void Canvases_and_rect_transforms_added_or_removed_while_running_are_what_layout_and_hits_see()
    {
        using var w = Load();
        var front = w.Runtime.Scene.Find("Canvas/Front")!;
        var label = front.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!;
        w.Runtime.Destroy(front.GetComponent<RectTransform>()!);
        // Without its own rectangle the button takes no hits, and its label lays out on the canvas.
        Assert.Equal("Back", w.Runtime.Ui.HitTest(new Vector2(960, 540))!.Name);
        Near(new Rect(0, 0, 1920, 1080), label.ScreenRect);

        var rect = front.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100, 100);
        Assert.Equal("Front", w.Runtime.Ui.HitTest(new Vector2(960, 540))!.Name);
        Near(new Rect(910, 490, 100, 100), label.ScreenRect);

        // A canvas put on the button heads nothing: the outer canvas still lays it out.
        front.AddComponent<Canvas>();
        Near(new Rect(910, 490, 100, 100), label.ScreenRect);
        // Without the outer canvas the button's own heads its tree and covers the screen; Back is on no canvas.
        w.Runtime.Destroy(w.Runtime.Scene.Find("Canvas")!.GetComponent<Canvas>()!);
        Assert.Equal("Front", w.Runtime.Ui.HitTest(new Vector2(700, 540))!.Name);
        Near(new Rect(0, 0, 1920, 1080), label.ScreenRect);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        using var w = Load();
        var counter = Counter(w);
        void PressRelease(Vector2 down, Vector2 up)
        {
            w.Host.PointerDown(down);
            w.Host.Frame();
            w.Host.PointerMove(up);
            w.Host.Frame();
            w.Host.PointerUp();
            w.Host.Frame();
        }

        PressRelease(new Vector2(1200, 540), new Vector2(1200, 540));
        Assert.Equal(1, counter.Clicks);
        PressRelease(new Vector2(1200, 540), new Vector2(1200, 900)); // released off the button
        PressRelease(new Vector2(1200, 900), new Vector2(1200, 540)); // pressed off the button
        PressRelease(new Vector2(700, 540), new Vector2(1200, 540));  // pressed on another button
        Assert.Equal(1, counter.Clicks);

        // Time stopped: the UI still clicks.
        w.Runtime.Clock.TimeScale = 0f;
        PressRelease(new Vector2(1200, 540), new Vector2(1200, 540));
        Assert.Equal(2, counter.Clicks);

        // Not interactable: nothing, though the press is still the UI's.
        w.Runtime.Scene.Find("Canvas/Front")!.GetComponent<UiButton>()!.Interactable = false;
        w.Host.PointerDown(new Vector2(1200, 540));
        w.Host.Frame();
        Assert.True(w.Runtime.Input.PressTakenByUi);
        w.Host.PointerUp();
        w.Host.Frame();
        Assert.Equal(2, counter.Clicks);
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_scenes_and_a_throwing_listener_is_logged()
    {
        using var w = Load();
        var counter = Counter(w);
        var button = w.Runtime.Scene.Find("Canvas/Front")!.GetComponent<UiButton>()!;
        var byCode = 0;
        button.OnClick.AddListener(() => byCode++);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => byCode += 10);

        Assert.True(w.Runtime.Ui.Click(w.Runtime.Ui.FindButton("Canvas/Front")));
        Assert.Equal((1, 11), (counter.Clicks, byCode));
        Assert.Equal(1, w.Runtime.ExceptionCount);
        Assert.Contains(w.LogSink.Lines, l => l.Message.Contains("boom") && l.Message.Contains("Canvas/Front"));

        button.OnClick.RemoveAllListeners();
        w.Runtime.Ui.Click("Canvas/Front");
        Assert.Equal((2, 11), (counter.Clicks, byCode));

        // Inactive buttons cannot be clicked.
        button.GameObject.SetActive(false);
        Assert.False(w.Runtime.Ui.Click("Canvas/Front"));
    }

    [Fact]
    public void A_toggle_flips_on_click_raises_its_new_value_and_shows_its_checkmark_while_on()
    {
        using var w = Load();
        var counter = Counter(w);
        var toggle = w.Runtime.Scene.Find("Canvas/Toggle")!.GetComponent<UiToggle>()!;
        var check = w.Runtime.Scene.Find("Canvas/Toggle/Check")!.GetComponent<UiImage>()!;
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Assert.Empty(counter.Values); // the scene's own value is not a change

        w.Host.PointerDown(new Vector2(60, 60));
        w.Host.Frame();
        w.Host.PointerUp();
        w.Host.Frame();
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);

        toggle.OnValueChanged.AddListener(v => counter.Values.Add(!v));
        w.Runtime.Ui.Click("Canvas/Toggle");
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { false, true, false }, counter.Values);
    }

    [Fact]
    public void Button_states_tint_the_graphic_for_drawing()
    {
        using var w = Load();
        var image = w.Runtime.Scene.Find("Canvas/Front")!.GetComponent<UiImage>()!;
        var button = image.GetComponent<UiButton>()!;
        w.Host.PointerMove(new Vector2(1200, 540));
        w.Host.Frame();
        Assert.Equal(UiSelectionState.Highlighted, button.State);
        Assert.Equal(button.HighlightedColor, image.DrawColor);
        w.Host.PointerDown(new Vector2(1200, 540));
        w.Host.Frame();
        Assert.Equal(button.PressedColor, image.DrawColor);
        button.Interactable = false;
        w.Host.PointerUp();
        w.Host.Frame();
        Assert.Equal(button.DisabledColor, image.DrawColor);
    }
}
