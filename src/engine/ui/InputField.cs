using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A one-line text entry. A press gives it the keyboard focus; then the characters the window
/// reports (any script: what the keyboard or input method typed) go in at the caret, Backspace and
/// Delete remove the character before or after it, Left, Right, Home and End move it, Enter submits
/// and Escape ends the edit. Losing the focus (a press elsewhere) also ends it.
/// <see cref="TextComponent"/> shows the text (as '*' for a password) and <see cref="Placeholder"/>
/// shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IFocusReceiver
{
    private const float CaretBlinkSeconds = 0.5f;
    private string _content = "";
    private int _caret;
    private int _limit;
    private Image? _caretImage;
    private double _focusedAt;

    /// <summary>Raised with the text after every change, typed or set.</summary>
    public UiEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised with the text when the edit ends, by Enter, Escape or losing the focus.</summary>
    public UiEvent<string> EndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends the edit, before <see cref="EndEdit"/>.</summary>
    public UiEvent<string> Submitted { get; } = new();

    /// <summary>Adds a listener to <see cref="Submitted"/>, for script bindings, which cannot reach the generic event.</summary>
    public void AddSubmittedListener(Action<string> listener) => Submitted.AddListener(listener);

    public void RemoveSubmittedListeners() => Submitted.RemoveAllListeners();

    /// <summary>Adds a listener to <see cref="EndEdit"/>, for script bindings, which cannot reach the generic event.</summary>
    public void AddEndEditListener(Action<string> listener) => EndEdit.AddListener(listener);

    public void RemoveEndEditListeners() => EndEdit.RemoveAllListeners();

    /// <summary>Adds a listener to <see cref="ValueChanged"/>, for script bindings, which cannot reach the generic event.</summary>
    public void AddValueChangedListener(Action<string> listener) => ValueChanged.AddListener(listener);

    public void RemoveValueChangedListeners() => ValueChanged.RemoveAllListeners();

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>The most characters the text holds; 0 (the default) sets no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _limit = value;
            if (_limit > 0 && _content.Length > _limit)
                Content = _content[.._limit];
        }
    }

    /// <summary>The text; setting it moves the caret to the end and raises <see cref="ValueChanged"/> when it changed.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (_limit > 0 && value.Length > _limit)
                value = value[.._limit];
            _caret = value.Length;
            Change(value);
        }
    }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _content.Length);
    }

    public bool IsFocused => ReferenceEquals(World.Pointer.Focused, SceneObject);

    /// <summary>Takes the keyboard focus, as a press on the field does.</summary>
    public void Focus()
    {
        if (IsInteractable)
            World.Pointer.SetFocus(SceneObject);
    }

    public void OnFocus()
    {
        if (!IsInteractable)
        {
            World.Pointer.SetFocus(null);
            return;
        }
        _caret = _content.Length;
        _focusedAt = World.Time.UnscaledElapsedSeconds;
    }

    public void OnBlur()
    {
        ShowCaret(false);
        EndEdit.Invoke(_content);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        TextComponent ??= SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        if (TextComponent is not null)
            TextComponent.RichText = false;
        Show();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused)
            World.Pointer.SetFocus(null);
    }

    protected internal override void OnFrame()
    {
        if (!IsFocused)
            return;
        var input = World.Input;
        foreach (var c in input.TypedChars)
            Insert(c);
        if (input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            var from = _caret - (_caret >= 2 && char.IsLowSurrogate(_content[_caret - 1]) ? 2 : 1);
            Remove(from, _caret - from);
            _caret = from;
        }
        if (input.GetKeyDown(Key.Delete) && _caret < _content.Length)
            Remove(_caret, char.IsHighSurrogate(_content[_caret]) && _caret + 1 < _content.Length ? 2 : 1);
        if (input.GetKeyDown(Key.Left) && _caret > 0)
            _caret -= _caret >= 2 && char.IsLowSurrogate(_content[_caret - 1]) ? 2 : 1;
        if (input.GetKeyDown(Key.Right) && _caret < _content.Length)
            _caret += char.IsHighSurrogate(_content[_caret]) && _caret + 1 < _content.Length ? 2 : 1;
        if (input.GetKeyDown(Key.Home))
            _caret = 0;
        if (input.GetKeyDown(Key.End))
            _caret = _content.Length;
        if (input.GetKeyDown(Key.Enter))
        {
            Submitted.Invoke(_content);
            World.Pointer.SetFocus(null);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            World.Pointer.SetFocus(null);
        }
    }

    protected internal override void OnLateFrame()
    {
        if (!IsFocused || TextComponent is not { IsAlive: true } text)
            return;
        var on = (World.Time.UnscaledElapsedSeconds - _focusedAt) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
        ShowCaret(on);
        if (!on || _caretImage is null)
            return;
        World.Renderer.Layout(text);
        var (top, height) = text.GetCaretPlace(_caret);
        var rect = _caretImage.SceneObject.UiRect!;
        var world = text.Transform.TransformPoint(new Vector3(top, 0));
        rect.Position = world;
        rect.SizeDelta = new Vector2(2, height);
    }

    private void Insert(char c)
    {
        if (char.IsControl(c) || (_limit > 0 && _content.Length >= _limit))
            return;
        if (ContentType == InputContentType.IntegerNumber
            && !(char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_content.StartsWith('-'))))
        {
            return;
        }
        var value = _content.Insert(_caret, c.ToString());
        _caret++;
        Change(value);
    }

    private void Remove(int start, int count) => Change(_content.Remove(start, count));

    private void Change(string value)
    {
        _caret = Math.Clamp(_caret, 0, value.Length);
        if (value == _content)
            return;
        _content = value;
        Show();
        ValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (TextComponent is { IsAlive: true } text)
            text.Content = ContentType == InputContentType.Password ? new string('*', _content.Length) : _content;
        if (Placeholder is { IsAlive: true } placeholder)
            placeholder.Enabled = _content.Length == 0;
    }

    private void ShowCaret(bool on)
    {
        if (on && _caretImage is null && TextComponent is { IsAlive: true } text)
        {
            var obj = World.CreateUiObject("Caret", text.Transform);
            obj.UiRect!.Pivot = new Vector2(0, 1);
            _caretImage = obj.AddComponent<Image>();
            _caretImage.Color = text.Color;
            _caretImage.RaycastTarget = false;
        }
        if (_caretImage is { IsAlive: true } caret)
            caret.SceneObject.SetActive(on);
    }
}
