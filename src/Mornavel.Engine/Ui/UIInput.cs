using System.Text;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// A single-line text input on an object with a <see cref="BoxCollider"/> and a <see cref="label"/> that
/// shows the text. A press on it selects it; while selected the typed characters are added (up to
/// <see cref="characterLimit"/> characters; 0 means no limit), backspace ("\b") removes the last one, and
/// Enter ("\n" or "\r") submits: <see cref="onSubmit"/> runs (with <see cref="current"/> set) and the input
/// loses the selection. A press elsewhere deselects it. Line breaks never enter the text. With
/// <see cref="selectAllOnFocus"/>, selecting it selects its whole text (shown in <see cref="selectionColor"/>): the
/// first character typed replaces the text, and backspace clears it. Select-all (Ctrl+A, handed over as
/// <see cref="SelectAllKey"/>) selects the whole text the same way at any time while the input is selected.
/// </summary>
public sealed class UIInput : Component, IUIEventHandler
{
    static UIInput() => RunState.Track(typeof(UIInput));

    /// <summary>The character the input backend hands over in the typed text for select-all (Ctrl+A).</summary>
    public const char SelectAllKey = '\u0001';

    /// <summary>The input whose submit callbacks are running, else null.</summary>
    public static UIInput? current { get; private set; }

    private string _value = string.Empty;
    private bool _selected;

    public UILabel? label;

    public int characterLimit;

    /// <summary>The text's colour.</summary>
    public DrawColor activeTextColor = DrawColor.White;

    /// <summary>Shown (in <see cref="defaultColor"/>) while the text is empty and the input not selected.</summary>
    public string defaultText = string.Empty;

    public DrawColor defaultColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Selecting the input selects its whole text, so that typing replaces it.</summary>
    public bool selectAllOnFocus;

    /// <summary>The colour of the text while it is selected as a whole.</summary>
    public DrawColor selectionColor = new(0.55f, 0.8f, 1f, 1f);

    private bool _allSelected;

    /// <summary>The whole text is selected: the next character typed replaces it.</summary>
    public bool isAllSelected => _allSelected;

    /// <summary>Run when the text is submitted, in order.</summary>
    public readonly List<Action> onSubmit = new();

    /// <summary>Run when the text changes, in order.</summary>
    public readonly List<Action> onChange = new();

    /// <summary>The text. Setting it drops line breaks and cuts it to the character limit.</summary>
    public string value
    {
        get => _value;
        set
        {
            var v = Clean(value ?? string.Empty);
            if (v == _value) return;
            _value = v;
            ShowText();
            Run(onChange);
        }
    }

    public bool isSelected
    {
        get => _selected;
        set
        {
            if (value == _selected) return;
            if (value) _selected = true;
            else if (UICamera.selectedObject == SceneObject) UICamera.ClearSelection();
            _selected = value;
            _allSelected = value && selectAllOnFocus && _value.Length > 0;
            ShowText();
        }
    }

    /// <summary>Runs the submit callbacks now.</summary>
    public void Submit()
    {
        var before = current;
        current = this;
        try
        {
            Run(onSubmit);
        }
        finally
        {
            current = before;
        }
    }

    void IUIEventHandler.OnSelect(bool selected)
    {
        _selected = selected;
        _allSelected = selected && selectAllOnFocus && _value.Length > 0;
        ShowText();
    }

    protected override void Start() => ShowText();

    protected override void Update()
    {
        if (!_selected) return;
        var typed = EngineInput.TypedText;
        if (typed.Length > 0)
        {
            var text = _value;
            var submit = false;
            var sb = new StringBuilder(text);
            foreach (var rune in typed.EnumerateRunes())
            {
                if (rune.Value is '\n' or '\r')
                {
                    submit = true;
                    break;
                }
                if (rune.Value == '\b')
                {
                    if (_allSelected) sb.Clear();
                    else RemoveLast(sb);
                    _allSelected = false;
                    continue;
                }
                if (rune.Value == SelectAllKey)
                {
                    _allSelected = sb.Length > 0;
                    continue;
                }
                if (Rune.IsControl(rune)) continue;
                if (_allSelected)
                {
                    sb.Clear();
                    _allSelected = false;
                }
                if (characterLimit > 0 && CountRunes(sb.ToString()) >= characterLimit) continue;
                sb.Append(rune.ToString());
            }
            value = sb.ToString();
            if (submit)
            {
                _allSelected = false;
                Submit();
                isSelected = false;
            }
        }
        ShowText();
    }

    private void ShowText()
    {
        if (label == null) return;
        if (_value.Length == 0 && !_selected && defaultText.Length > 0)
        {
            label.text = defaultText;
            label.color = defaultColor with { A = label.alpha };
            return;
        }
        if (_selected && _allSelected)
        {
            label.text = _value;
            label.color = selectionColor with { A = label.alpha };
            return;
        }
        var caret = _selected && ((int)(EngineTime.RealtimeSinceStartupDouble * 2) & 1) == 0 ? "|" : "";
        label.text = _value + caret;
        label.color = activeTextColor with { A = label.alpha };
    }

    private string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r') continue;
            if (characterLimit > 0 && n >= characterLimit) break;
            sb.Append(rune.ToString());
            n++;
        }
        return sb.ToString();
    }

    private static int CountRunes(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static void RemoveLast(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        var cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
        sb.Length -= cut;
    }

    private static void Run(List<Action> actions)
    {
        foreach (var a in actions.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
