/*
 * Keeps a selected index into a list of option texts and builds its popup anew at each opening. A
 * click switches between Show and Hide. Show puts an overlay under the root canvas, holding a
 * transparent click catcher and a panel with one button per option; an option's click runs Choose,
 * which sets the value and then destroys the overlay. Whether the list is open is read from the
 * overlay object itself, and RefreshVisuals carries the selected text to the caption.
 */
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// A choice among text options: the caption shows the selected one; a click opens the list of options
/// above every other canvas, and choosing one (or clicking beside the list) closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int m_value;
    private SceneObject? m_list;

    public List<string> Options { get; } = new();

    public Label? CaptionText { get; set; }

    public event Action<int>? ValueChanged;

    /// <summary>The selected option's index, kept within the options.</summary>
    public int Value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => m_list.IsAlive();

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the option list under the dropdown, on the root canvas.</summary>
    public void Show()
    {
        // Does nothing when the list is already open or no enabled canvas lies on or above the
        // dropdown.
        if (IsExpanded || Canvas.FindFor(Transform)?.RootCanvas is not Canvas root) return;
        RectTransform rootRect = root.RectTransform;

        RectTransform list = UiFactory.CreateRect("Dropdown List", rootRect);
        list.Stretch();
        m_list = list.SceneObject;
        Canvas overlay = m_list.AddComponent<Canvas>();
        // Without this the nested canvas would draw in its parent's place and its own sorting
        // order would be ignored.
        overlay.OverrideSorting = true;
        overlay.SortingOrder = UiStyle.PopupSortingOrder;

        // A click anywhere beside the options closes the list.
        Image blocker = list.SceneObject.AddComponent<Image>();
        blocker.Color = Color.Transparent;
        list.SceneObject.AddComponent<Button>().Clicked += Hide;

        Rect own = RectTransform.Rect;
        // The list is not a child of the dropdown, so the dropdown's lower-left corner goes
        // through world space into the root canvas's own space.
        Vector3 bottomLeft = rootRect.InverseTransformPoint(Transform.TransformPoint(new Vector3(own.XMin, own.YMin, 0f)));
        float rowHeight = UiStyle.ControlHeight;
        Image panel = UiFactory.CreatePanel(list, "Options", UiStyle.PanelRaised);
        RectTransform panelRect = panel.RectTransform;
        panelRect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 1f));
        // Three options give three row heights plus one spacing, which the half-spacing padding
        // above and below the rows takes up.
        panelRect.SizeDelta = new Vector2(own.Width, rowHeight * Options.Count + UiStyle.Spacing);
        panelRect.AnchoredPosition = new Vector2(bottomLeft.X, bottomLeft.Y - UiStyle.Spacing * 0.5f);
        VerticalLayoutGroup column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = Padding.All(UiStyle.Spacing * 0.5f);
        column.ControlChildWidth = column.ChildForceExpandWidth = true;

        for (int i = 0; i < Options.Count; i++)
        {
            // Each lambda needs its own copy; the loop variable is shared, so by the time of a
            // click it would equal the option count for every button.
            int index = i;
            Button option = UiFactory.CreateButton(panelRect, Options[i], () => Choose(index));
            option.RectTransform.SizeDelta = new Vector2(own.Width, rowHeight);
            var image = (Image)option.TargetGraphic!;
            image.Color = i == m_value ? UiStyle.Accent : UiStyle.PanelRaised;
            Label text = option.SceneObject.GetComponentInChildren<Label>()!;
            text.Color = i == m_value ? UiStyle.TextOnAccent : UiStyle.Text;
            text.Bold = false;
        }
        panelRect.RebuildLayout();
    }

    public void Hide()
    {
        // The overlay may already have been destroyed along with the canvas that holds it, so the
        // reference alone does not prove it exists.
        if (m_list.IsAlive()) m_list!.DestroyImmediate();
        m_list = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list hangs under the root canvas, so it would stay on screen if only the dropdown
        // were disabled.
        Hide();
    }

    protected override void RefreshVisuals()
    {
        if (CaptionText == null) return;
        // With no options the index is 0, which is not below the count, so the caption is empty.
        string caption = m_value < Options.Count ? Options[m_value] : "";
        // Compares references, not characters, which is cheap and leaves the label untouched while
        // the same string stays selected.
        if (!ReferenceEquals(CaptionText.Text, caption)) CaptionText.Text = caption;
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // With three options 7 becomes 2 and -1 becomes 0. The empty list is handled apart because
        // Clamp throws when its maximum, here -1, is below its minimum.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == m_value) return;
        m_value = v;
        // Raised after the value is stored, so handlers read the new one, and not at all when the
        // clamped value equals the old.
        if (notify) ValueChanged?.Invoke(v);
    }
}
