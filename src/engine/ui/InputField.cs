using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A one-line text entry. A press gives it the keyboard focus; then the characters the window
/// reports (any script: what the keyboard or input method typed) go in at the caret, Backspace and
/// Delete remove the character before or after it, Left, Right, Home and End move it, Enter submits
/// and Escape ends the edit. Losing the focus (a press elsewhere) also ends it. Backspace, Delete, Left
/// and Right held down repeat, after a pause, at a steady rate.
/// <see cref="TextComponent"/> shows the text (as '*' for a password) and <see cref="Placeholder"/>
/// shows while it is empty. Text wider than the text component's rectangle scrolls sideways so the
/// caret stays inside it; a <see cref="ClipToRect"/> on a parent of the text component cuts off the rest.
/// </summary>
public sealed class InputField : Selectable, IFocusReceiver
{
    private const float CaretBlinkSeconds = 0.5f;
    private const double RepeatDelaySeconds = 0.45;
    private const double RepeatIntervalSeconds = 1.0 / 25;
    private static readonly Key[] s_repeatingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];
    private string _content = "";
    private int _caret;
    private int _limit;
    private Image? _caretImage;
    private double _focusedAt;
    private Key _heldKey = Key.None;
    private double _nextRepeatAt;
    private float _scroll;
    private Vector2? _textHome;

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

    /// <summary>
    /// Whether Enter leaves the focus in the field (a chat line: the next line is typed straight away); by default
    /// Enter ends the edit. Either way <see cref="Submitted"/> is raised.
    /// </summary>
    public bool KeepsFocusOnSubmit { get; set; }

    /// <summary>How far the text is scrolled to the left to keep the caret in view, in pixels.</summary>
    public float ScrollOffset => _scroll;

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
        _heldKey = Key.None;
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
        var repeated = RepeatedKey(input);
        if (repeated == Key.Backspace && _caret > 0)
        {
            var from = _caret - (_caret >= 2 && char.IsLowSurrogate(_content[_caret - 1]) ? 2 : 1);
            Remove(from, _caret - from);
            _caret = from;
        }
        if (repeated == Key.Delete && _caret < _content.Length)
            Remove(_caret, char.IsHighSurrogate(_content[_caret]) && _caret + 1 < _content.Length ? 2 : 1);
        if (repeated == Key.Left && _caret > 0)
            _caret -= _caret >= 2 && char.IsLowSurrogate(_content[_caret - 1]) ? 2 : 1;
        if (repeated == Key.Right && _caret < _content.Length)
            _caret += char.IsHighSurrogate(_content[_caret]) && _caret + 1 < _content.Length ? 2 : 1;
        if (input.GetKeyDown(Key.Home))
            _caret = 0;
        if (input.GetKeyDown(Key.End))
            _caret = _content.Length;
        if (input.GetKeyDown(Key.Enter))
        {
            Submitted.Invoke(_content);
            if (!KeepsFocusOnSubmit)
                World.Pointer.SetFocus(null);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            World.Pointer.SetFocus(null);
        }
    }

    // The key that acts this frame: one just pressed, or the one held longest once its repeat is due.
    private Key RepeatedKey(Input input)
    {
        var now = World.Time.UnscaledElapsedSeconds;
        foreach (var key in s_repeatingKeys)
        {
            if (input.GetKeyDown(key))
            {
                (_heldKey, _nextRepeatAt) = (key, now + RepeatDelaySeconds);
                return key;
            }
        }
        if (_heldKey == Key.None || !input.GetKey(_heldKey))
        {
            _heldKey = Key.None;
            return Key.None;
        }
        if (now < _nextRepeatAt)
            return Key.None;
        _nextRepeatAt = Math.Max(_nextRepeatAt + RepeatIntervalSeconds, now - RepeatIntervalSeconds);
        return _heldKey;
    }

    protected internal override void OnLateFrame()
    {
        if (TextComponent is not { IsAlive: true } text)
            return;
        if (!IsFocused)
        {
            if (_scroll != 0)
                ScrollTo(text, 0);
            return;
        }
        World.Renderer.Layout(text);
        KeepCaretInView(text);
        var on = (World.Time.UnscaledElapsedSeconds - _focusedAt) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
        ShowCaret(on);
        if (!on || _caretImage is null)
            return;
        var (top, height) = text.GetCaretPlace(_caret);
        var rect = _caretImage.SceneObject.UiRect!;
        var world = text.Transform.TransformPoint(new Vector3(top, 0));
        rect.Position = world;
        rect.SizeDelta = new Vector2(2, height);
    }

    // Scrolls just enough that the caret stands inside the text's rectangle, and no further than the text needs.
    private void KeepCaretInView(Text text)
    {
        if (text.SceneObject.UiRect is not { } rect)
            return;
        var width = rect.Size.X;
        var left = -rect.Pivot.X * width;
        var caret = text.GetCaretPlace(_caret).Top.X - left;
        var end = text.GetCaretPlace(_content.Length).Top.X - left;
        var scroll = _scroll;
        if (caret - scroll > width - 2)
            scroll = caret - width + 2;
        if (caret - scroll < 0)
            scroll = caret;
        scroll = Math.Clamp(scroll, 0, Math.Max(0, end - width + 2));
        if (scroll != _scroll)
            ScrollTo(text, MathF.Round(scroll));
    }

    private void ScrollTo(Text text, float scroll)
    {
        if (text.SceneObject.UiRect is not { } rect)
            return;
        _textHome ??= rect.AnchoredPosition + new Vector2(_scroll, 0);
        _scroll = scroll;
        rect.AnchoredPosition = _textHome.Value - new Vector2(scroll, 0);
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
