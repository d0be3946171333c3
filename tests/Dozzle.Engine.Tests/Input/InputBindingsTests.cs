/*
 * Guards the rule that no two actions share a key, whether keys are bound one at a time or loaded
 * from saved JSON. Each test starts from the same three default bindings. A refused change must
 * leave the old key in place, and a load reports its problems as a list while still applying the
 * entries that are sound.
 */
using Dozzle.Engine.Input;

namespace Dozzle.Engine.Tests.Input;

public class InputBindingsTests
{
    static InputBindings Make()
    {
        var b = new InputBindings();
        b.Register("shoot", "Shoot", Key.Space);
        b.Register("pause", "Pause", Key.P);
        b.Register("back", "Back", Key.Escape);
        return b;
    }

    [Fact]
    public void A_key_serves_one_action_rebinding_is_saved_and_reset_restores_the_defaults()
    {
        var b = Make();
        var changes = 0;
        b.Changed += () => changes++;

        Assert.False(b.TryBind("pause", Key.Space, out var heldBy));
        Assert.Equal("shoot", heldBy);
        Assert.Equal(Key.P, b.KeyOf("pause"));
        Assert.Equal(0, changes);

        Assert.True(b.TryBind("pause", Key.K, out _));
        Assert.True(b.TryBind("pause", Key.K, out _)); // the same key again changes nothing
        Assert.Equal(1, changes);
        var saved = b.ToJson();

        var again = Make();
        // A fresh instance proves that the key came from the JSON and not from the earlier
        // TryBind.
        Assert.Empty(again.LoadJson(saved));
        Assert.Equal(Key.K, again.KeyOf("pause"));
        Assert.Equal("pause", again.ActionOf(Key.K));

        b.Reset();
        Assert.Equal(Key.P, b.KeyOf("pause"));
        // At the defaults there is nothing to save, so only changed keys are written.
        Assert.Equal("{}", b.ToJson());
    }

    /// <summary>
    /// Clashes are judged on the outcome, not entry by entry: pause may take Space if shoot leaves
    /// it in the same file, even though pause comes first.
    /// </summary>
    [Theory]
    [InlineData("not json", 1, Key.P, Key.Space)]
    [InlineData("""{ "pause": "Q", "fly": "F" }""", 1, Key.Q, Key.Space)]             // an unknown action
    [InlineData("""{ "pause": "Banana", "shoot": "7" }""", 2, Key.P, Key.Space)]       // unknown keys, a number
    [InlineData("""{ "pause": "Space" }""", 1, Key.P, Key.Space)]                      // would clash with a default
    [InlineData("""{ "pause": "Space", "shoot": "Enter" }""", 0, Key.Space, Key.Enter)] // a swap is fine
    [InlineData("""{ "pause": "Q", "shoot": "Q" }""", 1, Key.Q, Key.Space)]            // two saved on one key: one keeps it
    public void Saved_keys_that_are_damaged_or_clash_are_reported_and_the_rest_apply(string json, int problems, Key pause, Key shoot)
    {
        var b = Make();
        Assert.Equal(problems, b.LoadJson(json).Count);
        Assert.Equal(pause, b.KeyOf("pause"));
        Assert.Equal(shoot, b.KeyOf("shoot"));
        Assert.Equal(3, b.Actions.Select(a => b.KeyOf(a.Action)).Distinct().Count());
    }
}
