/*
 * Turns one call into a ready-wired interface element made of scene objects. All but the canvas
 * begin in CreateRect, which makes the object and parents it; CreateImage, CreatePanel and
 * CreateLabel add a graphic to that, and the larger widgets are assembled from these. A widget's
 * method adds its component, builds the child graphics and hands the component references to them.
 * Nothing is remembered between calls: colours and sizes come from UiStyle, shapes from UiSprites.
 */
using Engine.Rendering;
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// Builds interface elements in code, in the game's style (<see cref="UiStyle"/>). Each call makes the
/// element's scene objects under <c>parent</c> with a sensible default size; callers place them.
/// </summary>
public static class UiFactory
{
    /// <summary>A root canvas covering the screen.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var obj = new SceneObject(name, new RectTransform());
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var rect = new RectTransform();
        // The constructor ties the object to the rect, so the reference can be dropped here;
        // callers reach the object again through rect.SceneObject.
        _ = new SceneObject(name, rect);
        // With worldPositionStays off, the rect's local placement counts from the new parent
        // instead of being recomputed to hold its place in the world.
        rect.SetParent(parent, worldPositionStays: false);
        return rect;
    }

    /// <summary>A plain rectangle of colour.</summary>
    public static Image CreateImage(Transform parent, string name, Color color)
    {
        Image image = CreateRect(name, parent).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A rounded panel.</summary>
    public static Image CreatePanel(Transform parent, string name = "Panel", Color? color = null)
    {
        // Null stands for the style's panel colour, because a Color cannot be a compile-time
        // default for a parameter.
        Image image = CreateImage(parent, name, color ?? UiStyle.Panel);
        Round(image);
        return image;
    }

    /// <summary>A text label stretched over its parent.</summary>
    public static Label CreateLabel(Transform parent, string text, float size = UiStyle.BodySize, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleLeft, string name = "Label")
    {
        RectTransform rect = CreateRect(name, parent);
        // The label fills its parent from the start; callers wanting margins call Stretch again
        // with insets, as the toggle and dropdown do.
        rect.Stretch();
        Label label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>An accent button with a bold centred caption.</summary>
    public static Button CreateButton(Transform parent, string text, Action? onClick = null, string name = "Button")
    {
        Image background = CreatePanel(parent, name, UiStyle.Accent);
        background.RectTransform.SizeDelta = new Vector2(360f, UiStyle.ControlHeight);
        Button button = background.SceneObject.AddComponent<Button>();
        // The rounded background is both the button's own object and the graphic it tints, so the
        // caption is a child and keeps its own colour.
        button.TargetGraphic = background;
        Label caption = CreateLabel(background.RectTransform, text, UiStyle.BodySize, bold: true, TextAnchor.MiddleCenter, "Caption");
        caption.Color = UiStyle.TextOnAccent;
        if (onClick != null) button.Clicked += onClick;
        return button;
    }

    /// <summary>A check box with its title to the right; the whole row takes the click.</summary>
    public static Toggle CreateToggle(Transform parent, string text, bool isOn = false, string name = "Toggle")
    {
        RectTransform row = CreateRect(name, parent);
        row.SizeDelta = new Vector2(420f, UiStyle.ControlHeight);
        // The row has no graphic of its own, so without this a click in the gap between box and
        // title would find nothing to hit.
        CatchPointer(row);
        Toggle toggle = row.SceneObject.AddComponent<Toggle>();

        // 76 * 0.66 gives a box of 50.16 units, leaving about 13 units free above and below it in
        // the row.
        float box = UiStyle.ControlHeight * 0.66f;
        Image frame = CreatePanel(row, "Box", UiStyle.Field);
        // Both anchors and the pivot lie at the middle of the left edge, so the box sits flush
        // left and centred vertically.
        frame.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        frame.RectTransform.SizeDelta = new Vector2(box, box);
        Image check = CreatePanel(frame.RectTransform, "Checkmark", UiStyle.Accent);
        check.RectTransform.Stretch(9f, 9f, 9f, 9f);
        // Insets of 9 leave the mark 32.16 units wide, less than the 36 that two full 18-unit
        // corners take; at half scale they take 18.
        check.SliceScale = 0.5f;
        toggle.TargetGraphic = frame;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // SetIsOnWithoutNotify changes the value but not the mark, which otherwise waits for
        // RefreshVisuals; setting it here makes the two agree from the start.
        check.Enabled = isOn;

        Label title = CreateLabel(row, text, name: "Title");
        // Replaces the full stretch from CreateLabel: the text starts at 50.16 + 16 = 66.16 units,
        // clear of the box.
        title.RectTransform.Stretch(left: box + UiStyle.Spacing);
        return toggle;
    }

    /// <summary>A horizontal slider: a track, the accent fill up to the value, and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, float min = 0f, float max = 1f, float value = 0f, string name = "Slider")
    {
        RectTransform root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(480f, UiStyle.ControlHeight);
        CatchPointer(root);
        Slider slider = root.SceneObject.AddComponent<Slider>();

        const float trackHeight = 14f;
        Image track = CreatePanel(root, "Track", UiStyle.Field);
        // The anchors span the root's width, so a SizeDelta of zero across means exactly as wide
        // as the root, whatever size the caller gives it.
        track.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f));
        track.RectTransform.SizeDelta = new Vector2(0f, trackHeight);
        // Scaled to 0.35, two corners take 12.6 units and fit in the 14-unit track; at full size
        // they would need 36.
        track.SliceScale = 0.35f;
        Image fill = CreatePanel(root, "Fill", UiStyle.Accent);
        // The fill starts with no width at the left edge; it is passed to the slider below as the
        // part that shows the value.
        fill.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f));
        fill.RectTransform.SizeDelta = new Vector2(0f, trackHeight);
        fill.SliceScale = 0.35f;
        Image handle = CreateImage(root, "Handle", UiStyle.Text);
        handle.Sprite = UiSprites.Circle;
        handle.RectTransform.SizeDelta = new Vector2(44f, 44f);

        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The range goes in before the value, so that the value is taken against the caller's
        // limits and not the slider's initial ones.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A dropdown showing the selected option, with an arrow at its right end.</summary>
    public static Dropdown CreateDropdown(Transform parent, IEnumerable<string> options, string name = "Dropdown")
    {
        Image background = CreatePanel(parent, name, UiStyle.Field);
        background.RectTransform.SizeDelta = new Vector2(420f, UiStyle.ControlHeight);
        Dropdown dropdown = background.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.Options.AddRange(options);

        // The caption reads the copied list, not the caller's sequence, which need not be walked
        // twice. With no options it starts empty.
        Label caption = CreateLabel(background.RectTransform, dropdown.Options.Count > 0 ? dropdown.Options[0] : "", name: "Caption");
        // The right inset of one control height, 76 units, keeps long options from running under
        // the arrow.
        caption.RectTransform.Stretch(left: UiStyle.Padding * 0.75f, right: UiStyle.ControlHeight);
        dropdown.CaptionText = caption;
        Label arrow = CreateLabel(background.RectTransform, "\u25BC", UiStyle.SmallSize, alignment: TextAnchor.MiddleRight, name: "Arrow");
        arrow.Color = UiStyle.Accent;
        arrow.RectTransform.Stretch(right: UiStyle.Padding * 0.75f);
        return dropdown;
    }

    /// <summary>A one-line text field: placeholder, text, selection and caret inside a clipped text area.</summary>
    public static InputField CreateInputField(Transform parent, string placeholder = "", int characterLimit = 0, string name = "Input Field")
    {
        Image background = CreatePanel(parent, name, UiStyle.Field);
        background.RectTransform.SizeDelta = new Vector2(480f, UiStyle.ControlHeight);
        InputField field = background.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        // A white tint leaves the background's colour as it is, so pressing the field to place the
        // caret does not darken it.
        field.PressedTint = Color.White;

        RectTransform area = CreateRect("Text Area", background.RectTransform);
        area.Stretch(UiStyle.Padding * 0.75f, UiStyle.Padding * 0.75f, 10f, 10f);
        // The mask is on the inner area, so text, selection and caret are cut at the padding and
        // not at the panel's outer edge.
        area.SceneObject.AddComponent<RectMask>();

        // The children are made from back to front: the selection comes before the text so that it
        // lies behind the letters, and the caret comes last, above them.
        Label hint = CreateLabel(area, placeholder, name: "Placeholder");
        hint.Color = UiStyle.TextMuted;
        Image selection = CreateImage(area, "Selection", UiStyle.Selection);
        // The selection and caret let the pointer through, so they do not get in the way of
        // presses meant for the field; both stay hidden at first.
        selection.RaycastTarget = false;
        selection.Enabled = false;
        Label text = CreateLabel(area, "", name: "Text");
        // Typed text must appear as entered: with rich text on, a colour tag typed by the player
        // would be read as markup.
        text.RichText = false;
        Image caret = CreateImage(area, "Caret", UiStyle.Accent);
        caret.RaycastTarget = false;
        caret.Enabled = false;

        field.TextComponent = text;
        field.Placeholder = hint;
        field.SelectionHighlight = selection;
        field.Caret = caret;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>An on-screen stick: a ring that takes the pointer and a round handle inside it.</summary>
    public static Joystick CreateJoystick(Transform parent, float diameter = 280f, string name = "Joystick")
    {
        Image ring = CreateImage(parent, name, new Color(UiStyle.Text, 0.45f));
        ring.Sprite = UiSprites.Ring;
        ring.RectTransform.SizeDelta = new Vector2(diameter, diameter);
        // The component sits on the ring, so the ring's rect is the stick's area and the handle is
        // a child that moves within it.
        Joystick joystick = ring.SceneObject.AddComponent<Joystick>();

        Image handle = CreateImage(ring.RectTransform, "Handle", UiStyle.Accent);
        handle.Sprite = UiSprites.Circle;
        // The handle covers the middle of the ring; ignoring the pointer lets a press there reach
        // the ring, which has the joystick.
        handle.RaycastTarget = false;
        // The handle scales with the ring: a diameter of 280 gives 117.6.
        handle.RectTransform.SizeDelta = new Vector2(diameter * 0.42f, diameter * 0.42f);
        joystick.Handle = handle.RectTransform;
        return joystick;
    }

    /// <summary>A column that stacks its children from the top, stretched to its width.</summary>
    public static VerticalLayoutGroup CreateColumn(Transform parent, string name = "Column", float spacing = UiStyle.Spacing, float padding = 0f)
    {
        VerticalLayoutGroup column = CreateRect(name, parent).SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = Padding.All(padding);
        // Children take the column's width, so the width in their own SizeDelta does not matter;
        // their height is not taken over here.
        column.ControlChildWidth = column.ChildForceExpandWidth = true;
        return column;
    }

    /// <summary>A row that lines its children up from the left, centred vertically.</summary>
    public static HorizontalLayoutGroup CreateRow(Transform parent, string name = "Row", float spacing = UiStyle.Spacing, float padding = 0f)
    {
        HorizontalLayoutGroup row = CreateRect(name, parent).SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.Padding = Padding.All(padding);
        row.ChildAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    /// <summary>
    /// Sprite and border must be set together: the border equals the sprite's corner radius, so
    /// slicing keeps the corners round while the middle stretches.
    /// </summary>
    private static void Round(Image image)
    {
        image.Sprite = UiSprites.RoundedBox;
        image.SliceBorder = UiSprites.RoundedBoxBorder;
    }

    /// <summary>An invisible image so that the whole element catches the pointer.</summary>
    private static void CatchPointer(RectTransform rect) => rect.SceneObject.AddComponent<Image>().Color = Color.Transparent;
}
