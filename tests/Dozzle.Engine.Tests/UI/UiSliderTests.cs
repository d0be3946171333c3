/*
 * Checks how a slider turns pointer, wheel and key input into a value between 0 and 1, and how its
 * fill and knob follow. Load returns the slider together with a list that records its change
 * notifications, so a test can check both the value and how often listeners were told. Input is
 * queued on the host and a frame is run before the value is read.
 */
using System.Numerics;
using Dozzle.Engine.Input;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Tests.UI;

public class UiSliderTests
{
    // A 1000 px bar centred on the 1920 x 1080 screen: x 460 is 0, x 1460 is 1.
    const string Scene = """
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Bar", "components": [
                { "type": "RectTransform", "SizeDelta": [1000, 40] },
                { "type": "UiImage" },
                { "type": "UiSlider", "Fill": "./Fill", "Handle": "./Knob", "Value": 0.5 } ],
              "children": [
                { "name": "Fill", "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, { "type": "UiImage", "RaycastTarget": false } ] },
                { "name": "Knob", "components": [ { "type": "RectTransform", "SizeDelta": [40, 40] }, { "type": "UiImage", "RaycastTarget": false } ] } ] }
          ] }
        ] }
        """;

    /// <summary>
    /// The caller disposes the world. The list is attached after the first frame, so it holds only
    /// changes made by the test itself.
    /// </summary>
    static (TestWorld World, UiSlider Slider, List<float> Values) Load()
    {
        var w = new TestWorld(("scenes/Ui.json", Scene));
        Assert.True(w.Runtime.Scenes.LoadNow("Ui"), w.Runtime.Scenes.LastError);
        w.Host.Frame();
        var slider = w.Runtime.Scene.Find("Canvas/Bar")!.GetComponent<UiSlider>()!;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        return (w, slider, values);
    }

    [Fact]
    public void Dragging_follows_the_pointer_past_the_ends_and_the_fill_and_knob_show_the_value()
    {
        var (w, slider, values) = Load();
        using var _ = w;
        var fill = w.Runtime.Scene.Find("Canvas/Bar/Fill")!.GetComponent<RectTransform>()!;
        var knob = w.Runtime.Scene.Find("Canvas/Bar/Knob")!.GetComponent<RectTransform>()!;
        Assert.Equal(960f, knob.ScreenRect.Center.X, 2); // the scene's value, shown before any input

        // 710 is 250 px from the left end of the 1000 px bar, which gives 0.25.
        w.Host.PointerDown(new Vector2(710, 540));
        w.Host.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        // Off the bar and beyond its right end: the drag keeps the slider and clamps at 1.
        w.Host.PointerMove(new Vector2(1800, 900));
        w.Host.Frame();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1460f, fill.ScreenRect.XMax, 2);
        Assert.Equal(1460f, knob.ScreenRect.Center.X, 2);
        // Ends the drag. Without it the next move would still pull the slider.
        w.Host.PointerUp();
        w.Host.Frame();
        // After the release the pointer moves freely.
        w.Host.PointerMove(new Vector2(500, 540));
        w.Host.Frame();
        Assert.Equal(1f, slider.Value);
        // One notification for the press and one for the drag; the release and the later move add
        // none.
        Assert.Equal([0.25f, 1f], values);
    }

    [Fact]
    public void The_wheel_and_the_arrow_keys_step_a_slider_only_while_the_pointer_is_over_it()
    {
        var (w, slider, values) = Load();
        using var _ = w;
        // The bar covers y 520 to 560, so at 100 the wheel is not over it.
        w.Host.PointerMove(new Vector2(960, 100));
        w.Host.Scroll(1);
        w.Host.Frame();
        Assert.Equal(0.5f, slider.Value);

        w.Host.PointerMove(new Vector2(960, 540));
        // Two notches add 0.1, so one is worth 0.05, the same step that the Left key takes back
        // below.
        w.Host.Scroll(2);
        w.Host.Frame();
        Assert.Equal(0.6f, slider.Value, 4);
        w.Host.PressKey(Key.Left);
        w.Host.Frame();
        Assert.Equal(0.55f, slider.Value, 4);
        // NaN is stored as 0 and raises nothing, so the count stays at two: one for the wheel,
        // whose two notches came in a single frame, and one for the key.
        slider.SetValueWithoutNotify(float.NaN);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(2, values.Count);
    }
}
