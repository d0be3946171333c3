using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>The aim numbers by the pulled cheese stay inside the window and off the HUD, wherever the cheese lies.</summary>
public sealed class AimNumbersPlaceTests
{
    // Cheese at (x, y), shot at the angle: pulled toward a wall, a corner, under the HUD plate, under the sleep meter.
    [Theory]
    [InlineData(8.0f, 0f, 180.0)]
    [InlineData(-8.0f, 0f, 0.0)]
    [InlineData(8.0f, -4.0f, 135.0)]
    [InlineData(1.0f, 3.4f, 270.0)]
    [InlineData(-7.5f, 3.4f, 315.0)]
    [InlineData(6.5f, 3.4f, 250.0)]
    [InlineData(0f, 0f, 30.0)]
    public void The_numbers_stay_in_the_window_and_clear_of_the_hud(float x, float y, double angle)
    {
        using var world = new GameWorld(withGameContent: true);
        world.Store.SetInt("Level 1_levelMsgDisplayedFlag", 1);
        world.Load("Level 1", string.Create(CultureInfo.InvariantCulture, $$"""
            { "extends": "Level Base", "objects": [ { "name": "Cheese", "template": "Cheese", "position": [{{x}}, {{y}}], "layer": 8 } ] }
            """));
        // The sleep meter's icons come in one by one.
        world.Host.RunSeconds(2);
        var aim = world.Get<CheeseAimInput>("Cheese");
        world.Host.PressKey(Engine.Input.Key.Space);
        world.Host.Frame();
        aim.setAim(new AimNumbers(angle, 2.0));
        world.Host.Frame();

        var label = world.Runtime.Scene.FindAll<TextLabel>().Single(l => l.Text.Contains('°', StringComparison.Ordinal));
        var box = label.Bounds;
        var view = world.Runtime.MainCamera!.ViewBounds;
        Assert.True(box.Min.X >= view.Min.X && box.Max.X <= view.Max.X && box.Min.Y >= view.Min.Y && box.Max.Y <= view.Max.Y,
            $"'{label.Text}' at {box.Center} leaves the view {view.Min}..{view.Max}");
        foreach (var path in new[] { "Canvas/HUD", "Canvas/Pause Button" })
        {
            var r = world.Runtime.Scene.Find(path)!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
            var a = world.Runtime.MainCamera.ScreenToWorldPoint(r.Min);
            var b = world.Runtime.MainCamera.ScreenToWorldPoint(r.Max);
            Assert.False(box.Intersects(Bounds.FromMinMax(a, b)), $"'{label.Text}' at {box.Center} is under {path}");
        }
        foreach (var icon in world.Meter.icons)
            Assert.False(box.Intersects(new Bounds(icon.Transform.Position, new Vector3(0.6f, 0.6f, 0f))), $"'{label.Text}' at {box.Center} is over the sleep meter");
    }
}
