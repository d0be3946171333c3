using System.Numerics;
using System.Text;
using Dozzle.Engine.Input;
using Dozzle.Engine.Mathematics;

namespace Dozzle.Engine.UI;

/// <summary>
/// A one-line text box. It takes the keyboard while it has the focus: typed characters, Backspace and Delete,
/// the arrows, Home and End (with Shift to select), Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V, and Enter to submit.
/// The pointer places the caret and a drag selects. <see cref="Validate"/> says what is wrong with the text
/// (shown in <see cref="MessageText"/>); a text that has a problem is not submitted.
/// </summary>
public sealed class UiTextField : UiSelectable
{
    string _text = "";
    int _caret;
    int _anchor;

    /// <summary>The child text that shows what is typed.</summary>
    public UiText? TextComponent { get; set; }
    /// <summary>Where the validation message is shown, if anywhere.</summary>
    public UiText? MessageText { get; set; }
    public int MaxLength { get; set; } = 20;
    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";
    public Color PlaceholderColor { get; set; } = new(0.55f, 0.45f, 0.4f);

    /// <summary>The problem with a text, or null when it may be submitted.</summary>
    public Func<string, string?>? Validate { get; set; }
    public UiEvent<string> OnValueChanged { get; set; } = new();
    public UiEvent<string> OnSubmit { get; set; } = new();

    /// <summary>What is wrong with the text now (validation, or a refusal set from outside), or null.</summary>
    public string? Message { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Clean(value ?? "");
            if (v.Length > MaxLength) v = v[..MaxLength];
            if (v == _text) { ShowText(); return; }
            _text = v;
            _caret = _anchor = v.Length;
            Changed();
        }
    }

    public int Caret => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionLength => Math.Abs(_caret - _anchor);
    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    /// <summary>The field has the focus and takes the keyboard.</summary>
    public bool IsEditing => IsActiveAndEnabled && Interactable && Runtime.Ui.Navigator.Focused == this;

    /// <summary>Shows a message from outside (the server refusing a name); cleared at the next edit.</summary>
    public void ShowMessage(string? message)
    {
        Message = message;
        if (MessageText is not null) MessageText.Text = message ?? "";
    }

    protected override void Awake()
    {
        base.Awake();
        ShowText();
    }

    internal override void Press() => Runtime.Ui.Navigator.Focus(this);

    public void Select(int start, int length)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(start + length, 0, _text.Length);
    }

    public void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>Puts text in place of the selection, as much of it as the length limit lets in.</summary>
    public void Insert(string typed)
    {
        typed = Clean(typed);
        var room = MaxLength - (_text.Length - SelectionLength);
        if (typed.Length > room) typed = typed[..Math.Max(0, room)];
        if (typed.Length == 0 && SelectionLength == 0) return;
        var start = SelectionStart;
        _text = _text.Remove(start, SelectionLength).Insert(start, typed);
        _caret = _anchor = start + typed.Length;
        Changed();
    }

    /// <summary>Submits the text unless it has a problem; true when it went.</summary>
    public bool Submit()
    {
        Check();
        if (Message is not null) return false;
        OnSubmit.InvokeSafely(this, _text);
        return true;
    }

    /// <summary>The keyboard's part of a frame, while the field has the focus; the keys it uses are the field's alone.</summary>
    internal void ProcessKeys(InputState input)
    {
        var ctrl = input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl);
        var shift = input.ShiftHeld;
        if (ctrl && input.KeyPressed(Key.A)) Select(0, _text.Length);
        if (ctrl && (input.KeyPressed(Key.C) || input.KeyPressed(Key.X)) && SelectionLength > 0)
        {
            Runtime.Services.Get<IClipboard>()?.SetText(SelectedText);
            if (input.KeyPressed(Key.X)) Insert("");
        }
        if (ctrl && input.KeyPressed(Key.V) && Runtime.Services.Get<IClipboard>()?.GetText() is { } pasted)
            // One line: a pasted line break ends what is taken.
            Insert(pasted.Split('\n', '\r')[0]);
        if (!ctrl && input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.KeyPressed(Key.Backspace)) Erase(-1);
        if (input.KeyPressed(Key.Delete)) Erase(1);
        if (input.KeyPressed(Key.Left)) MoveCaret(SelectionLength > 0 && !shift ? SelectionStart : _caret - 1, shift);
        if (input.KeyPressed(Key.Right)) MoveCaret(SelectionLength > 0 && !shift ? SelectionStart + SelectionLength : _caret + 1, shift);
        if (input.KeyPressed(Key.Home)) MoveCaret(0, shift);
        if (input.KeyPressed(Key.End)) MoveCaret(_text.Length, shift);
        var submit = input.KeyPressed(Key.Enter);
        // Letters typed here must not also pause, mute or restart; Tab, Up, Down and Escape still move on.
        input.ConsumeKeysExcept(Key.Tab, Key.Up, Key.Down, Key.Escape);
        if (submit) Submit();
    }

    /// <summary>The character index nearest a screen point's x, for the pointer.</summary>
    public int IndexAt(Vector2 screen)
    {
        if (TextComponent?.RectTransform is not { } rt || _text.Length == 0) return 0;
        var metrics = Metrics;
        var scale = MathF.Abs(rt.ScreenScale.X);
        var x = (screen.X - rt.ScreenRect.X) / MathF.Max(scale, 1e-4f);
        for (var i = 0; i < _text.Length; i++)
        {
            var left = metrics.Width(_text[..i], TextComponent.FontSize, TextComponent.Bold);
            var right = metrics.Width(_text[..(i + 1)], TextComponent.FontSize, TextComponent.Bold);
            if (x < (left + right) * 0.5f) return i;
        }
        return _text.Length;
    }

    /// <summary>Canvas-pixel x of a character index from the text's left edge, for drawing the caret and selection.</summary>
    public float OffsetOf(int index)
    {
        if (TextComponent is null) return 0f;
        return Metrics.Width(_text[..Math.Clamp(index, 0, _text.Length)], TextComponent.FontSize, TextComponent.Bold);
    }

    ITextMetrics Metrics => Runtime.Services.Get<ITextMetrics>() ?? FixedTextMetrics.Instance;

    void Erase(int direction)
    {
        if (SelectionLength == 0)
        {
            var to = Math.Clamp(_caret + direction, 0, _text.Length);
            if (to == _caret) return;
            _anchor = to;
        }
        Insert("");
    }

    void Changed()
    {
        Check();
        ShowText();
        if (IsAwoken) OnValueChanged.InvokeSafely(this, _text);
    }

    void Check() => ShowMessage(Validate?.Invoke(_text));

    Color? _textColor;

    void ShowText()
    {
        if (TextComponent is null) return;
        _textColor ??= TextComponent.Color;
        TextComponent.Text = _text.Length > 0 ? _text : Placeholder;
        TextComponent.Color = _text.Length > 0 ? _textColor.Value : PlaceholderColor;
    }

    // Control characters never enter the text: a line break, a tab or an escape typed or pasted is dropped.
    static string Clean(string s)
    {
        var ok = true;
        foreach (var c in s) if (char.IsControl(c)) { ok = false; break; }
        if (ok) return s;
        var b = new StringBuilder(s.Length);
        foreach (var c in s) if (!char.IsControl(c)) b.Append(c);
        return b.ToString();
    }
}
