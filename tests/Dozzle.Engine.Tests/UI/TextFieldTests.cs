/*
 * Drives a one-line text field in a test world the way a player would and checks its text, caret,
 * selection, clipboard use and submission. Each test starts from Load, which hands over the world,
 * the already focused field and a clipboard held in memory. Input needs a frame before its effect
 * is asserted: Press and Type run that frame themselves, while direct calls on the host are
 * followed by their own. Steps within a test build on the text and caret left by the previous
 * ones, so moving one changes the values expected later. The scene's limit of 8 characters decides
 * many of those values.
 */
using System.Numerics;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Tests.UI;

/// <summary>The one-line text box: typing, the caret and selection by keys and pointer, paste, the length limit, validation.</summary>
public class TextFieldTests
{
    // A 400-pixel field at the centre (its text starts at its left edge, 20 px per character at size 40 headless) and a button below.
    const string Scene = """
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Field", "components": [ { "type": "RectTransform", "SizeDelta": [400, 80] }, { "type": "UiPanel" },
                { "type": "UiTextField", "TextComponent": "./Text", "MessageText": "../Message", "MaxLength": 8, "Placeholder": "Your name" } ],
              "children": [ { "name": "Text", "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                  { "type": "UiText", "FontSize": 40, "Alignment": "MiddleLeft" } ] } ] },
            { "name": "Message", "components": [ { "type": "RectTransform", "SizeDelta": [400, 40], "AnchoredPosition": [0, -80] }, { "type": "UiText" } ] },
            { "name": "Button", "components": [ { "type": "RectTransform", "SizeDelta": [300, 100], "AnchoredPosition": [0, -300] }, { "type": "UiImage" }, { "type": "UiButton" } ] }
          ] }
        ] }
        """;

    /// <summary>
    /// Stands in for the system clipboard, so a test can set what a paste will find and read what a
    /// copy or cut left. Text is null until one of them sets it.
    /// </summary>
    sealed class FakeClipboard : IClipboard
    {
        public string? Text;
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    /// <summary>
    /// Registers the clipboard before the scene loads and parks the pointer in a corner, off the
    /// field and the button, so that it takes no part until a test moves it. The caller owns the
    /// returned world and must dispose of it.
    /// </summary>
    static (TestWorld World, UiTextField Field, FakeClipboard Clipboard) Load()
    {
        var world = new TestWorld(("scenes/Field.json", Scene));
        var clipboard = new FakeClipboard();
        world.Runtime.Services.Register<IClipboard>(clipboard);
        Assert.True(world.Runtime.Scenes.LoadNow("Field"), world.Runtime.Scenes.LastError);
        world.Host.PointerMove(new Vector2(5, 5));
        world.Host.Frame();
        var field = world.Runtime.Scene.Find("Canvas/Field")!.GetComponent<UiTextField>()!;
        Assert.Same(field, world.Runtime.Ui.Navigator.Focused); // the first widget, so typing works at once
        return (world, field, clipboard);
    }

    /// <summary>
    /// The modifiers go down before the key and are let go only after the frame, so the field sees
    /// them together. Both are released whether or not they were held, which leaves none down for
    /// the next call.
    /// </summary>
    static void Press(TestWorld w, Engine.Input.Key key, bool ctrl = false, bool shift = false)
    {
        if (ctrl) w.Host.HoldKey(Engine.Input.Key.LeftControl, true);
        if (shift) w.Host.HoldKey(Engine.Input.Key.LeftShift, true);
        w.Host.PressKey(key);
        w.Host.Frame();
        w.Host.HoldKey(Engine.Input.Key.LeftControl, false);
        w.Host.HoldKey(Engine.Input.Key.LeftShift, false);
    }

    /// <summary>
    /// Sends characters rather than key presses; editing keys and shortcuts go through Press.
    /// </summary>
    static void Type(TestWorld w, string text)
    {
        w.Host.Type(text);
        w.Host.Frame();
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_the_keys_move_and_select()
    {
        var (w, field, _) = Load();
        // A deconstructed tuple cannot be a using declaration, so this second name disposes of the
        // world when the test ends.
        using var owned = w;
        var shown = w.Runtime.Scene.Find("Canvas/Field/Text")!.GetComponent<UiText>()!;
        Assert.Equal("Your name", shown.Text);
        Type(w, "Dozle");
        Assert.Equal(("Dozle", 5), (field.Text, field.Caret));
        // Two steps left take the caret from 5 to 3, between "Doz" and "le", so the typed z makes
        // "Dozzle" and leaves the caret at 4.
        Press(w, Engine.Input.Key.Left);
        Press(w, Engine.Input.Key.Left);
        Type(w, "z");
        Assert.Equal(("Dozzle", 4), (field.Text, field.Caret));
        Assert.Equal("Dozzle", shown.Text);
        // Shift keeps the caret's old place, 4, as the other end of the selection, which gives the
        // four characters before it.
        Press(w, Engine.Input.Key.Home, shift: true);
        Assert.Equal("Dozz", field.SelectedText);
        Type(w, "P");                                   // typing replaces the selection
        Assert.Equal(("Ple", 1), (field.Text, field.Caret));
        // From "Ple" with the caret at 1, Delete takes the "l" after it and Backspace the "P"
        // before it.
        Press(w, Engine.Input.Key.Delete);
        Press(w, Engine.Input.Key.Backspace);
        Assert.Equal(("e", 0), (field.Text, field.Caret));
        Press(w, Engine.Input.Key.Backspace);                     // nothing before the caret
        Press(w, Engine.Input.Key.A, ctrl: true);
        Assert.Equal("e", field.SelectedText);
        // Letters and Space typed into the field are its own: the game does not see them pressed.
        w.Host.PressKey(Engine.Input.Key.P);
        w.Host.PressKey(Engine.Input.Key.Space);
        // One frame for both keys; the checks below must read the input of this very frame.
        w.Host.Frame();
        Assert.False(w.Runtime.Input.KeyPressed(Engine.Input.Key.P));
        Assert.False(w.Runtime.Input.KeyPressed(Engine.Input.Key.Space));
        Assert.Same(field, w.Runtime.Ui.Navigator.Focused);
    }

    [Fact]
    public void The_pointer_places_the_caret_and_a_drag_selects()
    {
        var (w, field, _) = Load();
        using var owned = w;
        field.Text = "abcdefgh";
        // Character n, counted from 0, starts at left + 20n, so the third spans 40 to 60 and the
        // sixth 100 to 120.
        var left = field.TextComponent!.RectTransform!.ScreenRect.X;
        // 44 is short of the third character's middle at 50, so the caret goes before it, to 2.
        w.Host.PointerDown(new Vector2(left + 2 * 20 + 4, 540));   // inside the third character's left half
        w.Host.Frame();
        Assert.Equal((2, 0), (field.Caret, field.SelectionLength));
        // 112 is past the sixth character's middle at 110, so the selection runs from 2 to 6.
        w.Host.PointerMove(new Vector2(left + 5 * 20 + 12, 540));  // past the middle of the sixth
        w.Host.Frame();
        w.Host.PointerUp();
        w.Host.Frame();
        Assert.Equal("cdef", field.SelectedText);
        // The pointer wandering over the button leaves the focus on the field; a click there takes it.
        var button = w.Runtime.Scene.Find("Canvas/Button")!;
        w.Host.PointerMove(w.Runtime.Ui.ScreenCenterOf(button));
        w.Host.Frame();
        Assert.Same(field, w.Runtime.Ui.Navigator.Focused);
        w.Host.PointerDown(w.Runtime.Ui.ScreenCenterOf(button));
        w.Host.Frame();
        Assert.Same(button.GetComponent<UiButton>(), w.Runtime.Ui.Navigator.Focused);
    }

    [Fact]
    public void Paste_copy_and_cut_go_through_the_clipboard_within_the_length_limit()
    {
        var (w, field, clipboard) = Load();
        using var owned = w;
        clipboard.Text = "Mouse\tKing\nof the hill";
        Press(w, Engine.Input.Key.V, ctrl: true);
        // Without the tab the first line is "MouseKing", 9 characters, so its last one is dropped.
        Assert.Equal("MouseKin", field.Text);           // the first line, no tab, cut at 8
        Type(w, "g");
        Assert.Equal("MouseKin", field.Text);           // full: typing adds nothing
        field.Select(0, 5);
        Press(w, Engine.Input.Key.X, ctrl: true);
        Assert.Equal(("Kin", "Mouse"), (field.Text, clipboard.Text));
        // The caret goes behind the 3 characters of "Kin", and the 5 of "Mouse" then fill the
        // field to exactly 8.
        Press(w, Engine.Input.Key.End);
        Press(w, Engine.Input.Key.V, ctrl: true);
        Assert.Equal("KinMouse", field.Text);
        // The second argument is a length, not an end: 2 characters from index 3 are "Mo".
        field.Select(3, 2);
        Press(w, Engine.Input.Key.C, ctrl: true);
        Assert.Equal(("KinMouse", "Mo"), (field.Text, clipboard.Text));
    }

    [Fact]
    public void With_a_selection_the_arrows_go_to_its_ends_and_typing_over_it_is_taken_at_the_limit()
    {
        var (w, field, clipboard) = Load();
        using var owned = w;
        var changes = new List<string>();
        // Added after the load, so the list holds only changes made by this test.
        field.OnValueChanged.AddListener(changes.Add);
        field.Text = "abcdefghij";
        Assert.Equal("abcdefgh", field.Text);           // cut at 8 when set, too
        // Covers indexes 2 to 4, so its ends are 2 and 5. An arrow without Shift drops the
        // selection and lands on an end instead of stepping one from the caret.
        field.Select(2, 3);
        Press(w, Engine.Input.Key.Left);
        Assert.Equal((2, 0), (field.Caret, field.SelectionLength));
        field.Select(2, 3);
        Press(w, Engine.Input.Key.Right);
        Assert.Equal((5, 0), (field.Caret, field.SelectionLength));
        Press(w, Engine.Input.Key.Right);
        Assert.Equal(6, field.Caret);
        Press(w, Engine.Input.Key.Right, shift: true);
        Assert.Equal("g", field.SelectedText);
        field.Select(0, 2);
        // Replacing 2 of the 8 characters leaves 6, so X and Y fit and Z is dropped.
        Type(w, "XYZ");                                 // full, but the selection makes room for two
        Assert.Equal(("XYcdefgh", 2), (field.Text, field.Caret));
        // Setting the text reports it once, already cut, and three characters typed in one frame
        // report one change. Selecting and moving the caret report nothing.
        Assert.Equal(["abcdefgh", "XYcdefgh"], changes);
        clipboard.Text = "kept";
        Press(w, Engine.Input.Key.C, ctrl: true);       // nothing selected: the clipboard keeps what it had
        Press(w, Engine.Input.Key.X, ctrl: true);
        Assert.Equal(("kept", "XYcdefgh"), (clipboard.Text, field.Text));
    }

    [Fact]
    public void An_empty_field_shows_its_placeholder_greyed_and_the_text_in_its_own_colour()
    {
        var (w, field, _) = Load();
        using var owned = w;
        var shown = field.TextComponent!;
        Assert.Equal(("Your name", field.PlaceholderColor), (shown.Text, shown.Color));
        Type(w, "a");
        // Can be read only once there is text: while the field is empty, the same label carries
        // the placeholder's colour.
        var own = shown.Color;
        Assert.NotEqual(field.PlaceholderColor, own);
        Press(w, Engine.Input.Key.Backspace);
        Assert.Equal(("Your name", field.PlaceholderColor), (shown.Text, shown.Color));
        Type(w, "b");                                   // and back in its own colour, not the placeholder's
        Assert.Equal(("b", own), (shown.Text, shown.Color));
    }

    [Fact]
    public void A_text_with_a_problem_shows_it_and_is_not_submitted()
    {
        var (w, field, _) = Load();
        using var owned = w;
        var submitted = new List<string>();
        // The validator returns the problem to show, or null when the text may be submitted.
        field.Validate = t => t.Length < 3 ? "At least 3 characters." : null;
        field.OnSubmit.AddListener(submitted.Add);
        var message = w.Runtime.Scene.Find("Canvas/Message")!.GetComponent<UiText>()!;
        // The message appears while typing, before any attempt to submit.
        Type(w, "ab");
        Assert.Equal("At least 3 characters.", message.Text);
        Press(w, Engine.Input.Key.Enter);
        Assert.Empty(submitted);
        // The third character satisfies the validator, and the label is emptied rather than left
        // with the old problem.
        Type(w, "c");
        Assert.Equal("", message.Text);
        Press(w, Engine.Input.Key.Enter);
        Assert.Equal(["abc"], submitted);
        // Enter left the focus and the caret in place, so this makes "abcd", the text submitted
        // next.
        Type(w, "d");                                   // only Enter submits
        Assert.Equal(["abc"], submitted);
        // Submit from code obeys the validator as Enter does, and its result tells whether the
        // text was accepted; a refused one does not reach the listeners.
        Assert.True(field.Submit());
        field.Text = "ab";
        Assert.False(field.Submit());
        Assert.Equal(["abc", "abcd"], submitted);
        // The caller's own message takes the label even though the validator still has a different
        // complaint about "ab".
        field.ShowMessage("That name is taken.");
        Assert.Equal("That name is taken.", message.Text);
    }
}
