using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// A one-line text entry. A press focuses it and puts the caret under the pointer (a drag selects);
/// while focused it takes the frame's typed characters (control characters aside) and editing keys:
/// Backspace, Delete, Left, Right, Home, End (Shift extends the selection), Ctrl+A, Ctrl+V (pastes
/// through the input queue's clipboard reader), and Enter or Escape to end editing. Typing replaces the
/// selection; the character limit cuts what does not fit.
/// </summary>
public sealed class InputField : Selectable, IDragHandler
{
    private const float BlinkSeconds = 0.53f;

    private string m_text = "";
    private int m_caret;
    private int m_anchor;
    private int m_characterLimit;
    private float m_scroll;
    private float m_lastEditTime;
    private (string Text, int Caret, int Anchor, Rect Area) m_shown;

    /// <summary>Shows the text; its rich text is switched off so typed tags stay literal.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>A thin image in the text area, moved to the caret.</summary>
    public Image? Caret { get; set; }

    /// <summary>An image in the text area stretched over the selection.</summary>
    public Image? SelectionHighlight { get; set; }

    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public event Action<string>? EndEdit;

    /// <summary>Setting it reports the change; the text is cut to the character limit.</summary>
    public string Text
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => m_characterLimit;
        set
        {
            m_characterLimit = Math.Max(0, value);
            SetText(m_text, notify: true);
        }
    }

    /// <summary>Setting it moves the caret and clears the selection.</summary>
    public int CaretPosition
    {
        get => m_caret;
        set => m_caret = m_anchor = Math.Clamp(value, 0, m_text.Length);
    }

    public int SelectionStart => Math.Min(m_caret, m_anchor);

    public int SelectionEnd => Math.Max(m_caret, m_anchor);

    public bool IsFocused => Runtime.Subsystem<EventSystem>().FocusedField == this;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret end moves with Shift).</summary>
    public void Select(int anchor, int caret)
    {
        m_anchor = Math.Clamp(anchor, 0, m_text.Length);
        m_caret = Math.Clamp(caret, 0, m_text.Length);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        CaretPosition = IndexAt(eventData.Position);
        m_lastEditTime = Runtime.Clock.UnscaledTime;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && IsFocused) m_caret = IndexAt(eventData.Position);
    }

    internal void OnFocusChanged(bool focused)
    {
        m_lastEditTime = Runtime.Clock.UnscaledTime;
        if (focused) return;
        m_anchor = m_caret;
        EndEdit?.Invoke(m_text);
    }

    /// <summary>Applies this frame's typed text, then its editing keys.</summary>
    internal void ProcessKeyboard()
    {
        InputQueue input = Runtime.Input;
        IReadOnlyList<char> typed = input.Text;
        for (int i = 0; i < typed.Count; i++)
        {
            if (!char.IsControl(typed[i])) Insert(typed[i].ToString());
        }

        bool control = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        bool shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        IReadOnlyList<KeyEvent> keys = input.KeyEvents;
        for (int i = 0; i < keys.Count; i++)
        {
            if (!keys[i].Down) continue;
            switch (keys[i].Key)
            {
                case Key.Backspace: Erase(-1); break;
                case Key.Delete: Erase(+1); break;
                case Key.Left: MoveCaret(m_caret - 1, shift, SelectionStart); break;
                case Key.Right: MoveCaret(m_caret + 1, shift, SelectionEnd); break;
                case Key.Home: MoveCaret(0, shift, 0); break;
                case Key.End: MoveCaret(m_text.Length, shift, m_text.Length); break;
                case Key.A when control: Select(0, m_text.Length); break;
                case Key.V when control: Paste(input.ClipboardReader); break;
                case Key.Enter or Key.Escape:
                    Runtime.Subsystem<EventSystem>().SetFocus(null);
                    return;
            }
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Runtime.Subsystem<EventSystem>().SetFocus(null);
    }

    protected override void RefreshVisuals()
    {
        if (TextComponent == null) return;
        TextComponent.RichText = false;
        if (!ReferenceEquals(TextComponent.Text, m_text)) TextComponent.Text = m_text;
        if (Placeholder != null && Placeholder.Enabled != (m_text.Length == 0)) Placeholder.Enabled = m_text.Length == 0;

        bool focused = IsFocused;
        bool blinkOn = (Runtime.Clock.UnscaledTime - m_lastEditTime) % (2f * BlinkSeconds) < BlinkSeconds;
        if (Caret != null && Caret.Enabled != (focused && blinkOn)) Caret.Enabled = focused && blinkOn;
        if (SelectionHighlight != null && SelectionHighlight.Enabled != (focused && m_caret != m_anchor)) SelectionHighlight.Enabled = focused && m_caret != m_anchor;

        // Caret and selection are measured only when the text, caret or area change.
        if (TextComponent.Transform.Parent is not RectTransform area) return;
        var shown = (m_text, m_caret, m_anchor, area.Rect);
        if (shown == m_shown) return;
        m_shown = shown;
        PlaceCaretAndSelection(TextComponent, area.Rect.Width);
    }

    private void PlaceCaretAndSelection(Label text, float areaWidth)
    {
        // Scroll so that the caret stays inside the visible area.
        float caretX = text.MeasurePrefix(m_caret);
        if (caretX - m_scroll > areaWidth) m_scroll = caretX - areaWidth;
        if (caretX - m_scroll < 0f) m_scroll = caretX;
        m_scroll = Math.Clamp(m_scroll, 0f, MathF.Max(0f, text.MeasurePrefix(m_text.Length) - areaWidth + UiStyle.CaretWidth));
        RectTransform textRect = text.RectTransform;
        textRect.OffsetMin = new Vector2(-m_scroll, textRect.OffsetMin.Y);
        textRect.OffsetMax = new Vector2(-m_scroll, textRect.OffsetMax.Y);

        if (Caret != null) Place(Caret.RectTransform, caretX - m_scroll, UiStyle.CaretWidth, 0.5f);
        if (SelectionHighlight != null)
        {
            float start = text.MeasurePrefix(SelectionStart) - m_scroll;
            Place(SelectionHighlight.RectTransform, start, text.MeasurePrefix(SelectionEnd) - m_scroll - start, 0f);
        }
    }

    /// <summary>A full-height strip at <paramref name="x"/> from the text area's left edge.</summary>
    private static void Place(RectTransform strip, float x, float width, float pivotX)
    {
        strip.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(pivotX, 0.5f));
        strip.SizeDelta = new Vector2(width, 0f);
        strip.AnchoredPosition = new Vector2(x, 0f);
    }

    private int IndexAt(Vector2 screenPosition)
    {
        if (TextComponent == null) return m_text.Length;
        Label text = TextComponent;
        Vector3 local = text.Transform.InverseTransformPoint(new Vector3(screenPosition, 0f));
        float x = local.X - text.FirstLineX;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= m_text.Length; i++)
        {
            float distance = MathF.Abs(text.MeasurePrefix(i) - x);
            if (distance >= bestDistance) break;
            bestDistance = distance;
            best = i;
        }
        return best;
    }

    private void MoveCaret(int to, bool extend, int collapseTo)
    {
        if (!extend && m_caret != m_anchor) to = collapseTo;
        m_caret = Math.Clamp(to, 0, m_text.Length);
        if (!extend) m_anchor = m_caret;
        m_lastEditTime = Runtime.Clock.UnscaledTime;
    }

    private void Erase(int direction)
    {
        int start = SelectionStart;
        int end = SelectionEnd;
        if (start == end)
        {
            if (direction < 0 && start > 0) start--;
            else if (direction > 0 && end < m_text.Length) end++;
            else return;
        }
        Replace(start, end, "");
    }

    private void Paste(Func<string>? clipboard)
    {
        string pasted = clipboard?.Invoke() ?? "";
        // One line only: line breaks and other control characters are dropped.
        if (pasted.AsSpan().IndexOfAnyInRange('\0', '\u001F') >= 0 || pasted.Contains('\u007F'))
        {
            pasted = string.Concat(pasted.Where(c => !char.IsControl(c)));
        }
        Insert(pasted);
    }

    private void Insert(string inserted)
    {
        int start = SelectionStart;
        int end = SelectionEnd;
        if (m_characterLimit > 0)
        {
            int room = m_characterLimit - (m_text.Length - (end - start));
            if (room <= 0 && start == end) return;
            if (inserted.Length > room) inserted = inserted[..Math.Max(0, room)];
        }
        Replace(start, end, inserted);
    }

    private void Replace(int start, int end, string inserted)
    {
        if (start == end && inserted.Length == 0) return;
        m_text = string.Concat(m_text.AsSpan(0, start), inserted, m_text.AsSpan(end));
        m_caret = m_anchor = start + inserted.Length;
        m_lastEditTime = Runtime.Clock.UnscaledTime;
        ValueChanged?.Invoke(m_text);
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (m_characterLimit > 0 && value.Length > m_characterLimit) value = value[..m_characterLimit];
        m_caret = Math.Min(m_caret, value.Length);
        m_anchor = Math.Min(m_anchor, value.Length);
        if (value == m_text) return;
        m_text = value;
        if (notify) ValueChanged?.Invoke(value);
    }
}
