/*
 * Lays out a demonstration screen through UiFactory, with fixed sample content and no game logic.
 * Build makes the canvas and backdrop, then calls one helper per area, each adding its elements
 * straight under the root. The widget column hangs from the left edge; the other areas are pinned
 * to the right corners by PinTopRight and PinBottomRight. Their positions are worked out from the
 * shared Margin, Gap and SideWidth and from heights repeated as plain numbers, so resizing one
 * area means adjusting the offsets of those below it.
 */
using Engine.Rendering;
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.UI;

/// <summary>
/// A screen with one of every interface widget in the game's style, for looking at the toolkit in a
/// window (and a screenshot of it): labels with colour tags, a button, toggle, slider, dropdown and text
/// field in a column, health bars, a faded canvas group, a clipped scrolling list, a nested canvas
/// drawn above the rest, a row that skips an ignored element, and two joysticks.
/// </summary>
public static class UiTestScreen
{
    private const float Margin = 48f;
    private const float Gap = 32f;
    private const float SideWidth = 460f;

    public static Canvas Build()
    {
        Canvas canvas = UiFactory.CreateCanvas("UI Test Screen");
        RectTransform root = canvas.RectTransform;
        // The backdrop is made first so that it lies behind the elements added to the root after
        // it.
        Image backdrop = UiFactory.CreateImage(root, "Backdrop", UiStyle.Backdrop);
        backdrop.RectTransform.Stretch();

        BuildWidgetColumn(root);
        // The right side has two columns of SideWidth. Offsets run from the right edge: the outer
        // column starts at -48, the inner one at -(48 + 460 + 32) = -540.
        BuildHealthBar(root, "Left Health", "YOU", 0.7f, UiStyle.Success, -(Margin + SideWidth + Gap));
        BuildHealthBar(root, "Right Health", "<color=#F29E2EFF>Bot</color> Blot", 0.35f, UiStyle.Danger, -Margin);
        BuildFadedGroup(root);
        BuildScrollList(root);
        BuildNestedCanvas(root);
        BuildJoysticks(root);
        return canvas;
    }

    private static void BuildWidgetColumn(RectTransform root)
    {
        Image panel = UiFactory.CreatePanel(root, "Widgets");
        // Anchored along the whole left edge, the panel follows the canvas height; the offsets
        // below leave 48 units free at top and bottom and make it 780 wide.
        panel.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f));
        panel.RectTransform.OffsetMin = new Vector2(Margin, Margin);
        panel.RectTransform.OffsetMax = new Vector2(Margin + 780f, -Margin);
        VerticalLayoutGroup column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = Padding.All(32f);
        column.Spacing = 18f;
        column.ControlChildWidth = column.ChildForceExpandWidth = true;
        column.ControlChildHeight = true;
        Transform parent = panel.RectTransform;

        UiFactory.CreateLabel(parent, "Puppet Duel <color=#F29E2EFF>interface</color><color=#00000000> kit</color>!", UiStyle.TitleSize, bold: true, name: "Title");
        Label body = UiFactory.CreateLabel(parent, "Every widget of the engine's interface toolkit in the game's style: press, drag and type to try them.", UiStyle.SmallSize, name: "Body");
        body.Wrap = true;
        body.Color = UiStyle.TextMuted;
        // The column controls child heights, so the wrapped text states the height it needs: 72
        // units, room for more than one line at size 24.
        body.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 72f;

        UiFactory.CreateButton(parent, "PLAY");
        UiFactory.CreateToggle(parent, "Sound effects", isOn: true);
        Slider slider = UiFactory.CreateSlider(parent, 0f, 10f, 6f);
        // Switched on after the start value was set; 6 is already whole, so the slider has nothing
        // to round.
        slider.WholeNumbers = true;
        Dropdown weapon = UiFactory.CreateDropdown(parent, new[] { "Knife", "Axe", "Random" });
        // Options count from zero, so 1 picks "Axe" in place of the first option that the factory
        // put in the caption.
        weapon.SetValueWithoutNotify(1);
        UiFactory.CreateInputField(parent, "Your name", characterLimit: 16).SetTextWithoutNotify("Marionette");

        HorizontalLayoutGroup row = UiFactory.CreateRow(parent, "Row");
        // The width can stay zero because the column sets it.
        row.RectTransform.SizeDelta = new Vector2(0f, UiStyle.ControlHeight);
        for (int i = 0; i < 3; i++)
        {
            // Adding to a char gives an int, hence the cast back: i = 0, 1, 2 makes "A", "B", "C".
            Button small = UiFactory.CreateButton(row.RectTransform, ((char)('A' + i)).ToString());
            // Narrowed from the factory's 360 units: three buttons and two gaps take 3 * 120 + 2 *
            // 16 = 392 of the row's 716, clear of the 220-unit badge at the right end.
            small.RectTransform.SizeDelta = new Vector2(120f, UiStyle.ControlHeight);
        }
        // Placed by hand over the row: the row's layout leaves it alone.
        Image badge = UiFactory.CreatePanel(row.RectTransform, "Badge", UiStyle.Danger);
        badge.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        badge.RectTransform.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        badge.RectTransform.SizeDelta = new Vector2(220f, 56f);
        UiFactory.CreateLabel(badge.RectTransform, "ignored", UiStyle.SmallSize, bold: true, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// The health is a share from 0 to 1, and x is the bar's offset from the right edge, negative
    /// towards the left. The player text may hold colour tags.
    /// </summary>
    private static void BuildHealthBar(RectTransform root, string name, string player, float health, Color color, float x)
    {
        Image bar = UiFactory.CreatePanel(root, name, UiStyle.Field);
        PinTopRight(bar.RectTransform, x, -Margin, new Vector2(SideWidth, 64f));
        Image fill = UiFactory.CreatePanel(bar.RectTransform, "Fill", color);
        fill.RectTransform.Stretch(6f, 6f, 6f, 6f);
        // The fill lies 6 units inside a bar with corners of 18, so a matching curve needs about
        // 12; 18 * 0.7 = 12.6.
        fill.SliceScale = 0.7f;
        fill.FillAmount = health;
        // Made after the fill and parented to the bar, so the name lies over the fill and is not
        // cut when health is low.
        Label label = UiFactory.CreateLabel(bar.RectTransform, player, UiStyle.BodySize, bold: true);
        label.RectTransform.Stretch(left: 20f);
    }

    private static void BuildFadedGroup(RectTransform root)
    {
        Image panel = UiFactory.CreatePanel(root, "Faded Group", UiStyle.PanelRaised);
        // 48 + 64 + 32 = 144 units down: the top margin, the height of the health bar and one gap.
        PinTopRight(panel.RectTransform, -Margin, -(Margin + 64f + Gap), new Vector2(SideWidth, 130f));
        // The alpha belongs to the group, so it fades the label along with the panel, with no
        // change to their own colours.
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Label label = UiFactory.CreateLabel(panel.RectTransform, "Canvas group at half alpha", UiStyle.BodySize, alignment: TextAnchor.MiddleCenter);
        label.Wrap = true;
    }

    private static void BuildScrollList(RectTransform root)
    {
        Image panel = UiFactory.CreatePanel(root, "Scroll List", UiStyle.PanelRaised);
        PinTopRight(panel.RectTransform, -(Margin + SideWidth + Gap), -(Margin + 64f + Gap), new Vector2(SideWidth, 330f));
        // Cuts the list to the panel's 330 units; without it the rows would run on over the area
        // below.
        panel.SceneObject.AddComponent<RectMask>();

        VerticalLayoutGroup content = UiFactory.CreateColumn(panel.RectTransform, "Content", spacing: 8f, padding: 16f);
        // The content grows to its rows: 9 * 56 + 8 * 8 + 2 * 16 = 600 units. Moved up by 40, it
        // shows the stretch from 40 to 370, which cuts row 1 (16 to 72) and row 6 (336 to 392).
        content.FitContent = true;
        // Anchored and pivoted at the top edge, so the content grows downwards and its offset
        // reads as the distance scrolled.
        content.RectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        content.RectTransform.SizeDelta = Vector2.Zero;
        // Scrolled part of the way down, so rows are cut at both edges.
        content.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        for (int i = 1; i <= 9; i++)
        {
            Image rowImage = UiFactory.CreatePanel(content.RectTransform, $"Row {i}", i % 2 == 0 ? UiStyle.Panel : UiStyle.Outline);
            rowImage.RectTransform.SizeDelta = new Vector2(0f, 56f);
            UiFactory.CreateLabel(rowImage.RectTransform, $"Clipped row {i}", UiStyle.SmallSize).RectTransform.Stretch(left: 16f);
        }
    }

    private static void BuildNestedCanvas(RectTransform root)
    {
        RectTransform holder = UiFactory.CreateRect("Nested Canvas", root);
        Canvas nested = holder.SceneObject.AddComponent<Canvas>();
        // Needed for the order below to count: the nested canvas then sorts by its own 5, above
        // the root's 0, and not with its parent.
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        // Placed to overlap the list on purpose: its top is at 444 while the list ends at 474, and
        // it reaches 60 units past the list's right edge, so the drawing order can be seen.
        PinTopRight(holder, -(Margin + SideWidth + Gap - 60f), -(Margin + 64f + Gap + 300f), new Vector2(420f, 70f));
        Image badge = UiFactory.CreatePanel(holder, "Badge", UiStyle.Accent);
        badge.RectTransform.Stretch();
        Label label = UiFactory.CreateLabel(badge.RectTransform, "Nested canvas, drawn on top", UiStyle.SmallSize, bold: true, TextAnchor.MiddleCenter);
        label.Color = UiStyle.TextOnAccent;
    }

    private static void BuildJoysticks(RectTransform root)
    {
        const float diameter = 280f;
        Joystick move = UiFactory.CreateJoystick(root, diameter, "Move Joystick");
        // The extra 40 units of height make room for the caption, which hangs below the ring.
        PinBottomRight(move.RectTransform, -(Margin + SideWidth + Gap), Margin + 40f, diameter);
        Joystick aim = UiFactory.CreateJoystick(root, diameter, "Throw Joystick");
        PinBottomRight(aim.RectTransform, -Margin, Margin + 40f, diameter);
        Caption(move, "MOVE");
        Caption(aim, "THROW");
    }

    private static void Caption(Joystick joystick, string text)
    {
        Label caption = UiFactory.CreateLabel(joystick.Transform, text, UiStyle.SmallSize, bold: true, TextAnchor.UpperCenter, "Caption");
        caption.Color = UiStyle.TextMuted;
        // Anchored to the ring's bottom edge with the pivot at its own top, the caption hangs
        // under the ring, 8 units lower. With the ring 88 units up, it ends 88 - 8 - 40 = 40 above
        // the screen's bottom.
        caption.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f));
        caption.RectTransform.SizeDelta = new Vector2(0f, 40f);
        caption.RectTransform.AnchoredPosition = new Vector2(0f, -8f);
    }

    private static void PinTopRight(RectTransform rect, float x, float y, Vector2 size)
    {
        // With anchors and pivot all in the top right corner, x and y are the distance between the
        // two corners, so negative values move inwards and the size does not shift that corner.
        rect.SetAnchors(Vector2.One, Vector2.One, Vector2.One);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(x, y);
    }

    private static void PinBottomRight(RectTransform rect, float x, float y, float size)
    {
        // The same idea for the bottom right corner: here x is negative to move inwards, but y is
        // positive, as up leads into the screen.
        rect.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f));
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = new Vector2(x, y);
    }
}
