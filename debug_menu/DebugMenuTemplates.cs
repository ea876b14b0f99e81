/*
 * Builds the object trees that the debug panel is copied from and hands them over as one registry.
 * Build makes a single holder, and each template method creates its tree under it, wires the child
 * widgets into a component on the root and returns what the registry keeps. Sizing rests on a few
 * shared helpers: one for fixed-height widget roots, others for columns that grow with their
 * children. A section's own tree combines such columns, so its height follows whatever is later
 * placed inside.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace UDM;

/// <summary>
/// The widget and section templates of the debug panel in the game's interface style. Each template is
/// a tree outside every scene; the container builder copies it under the parent it builds into. Widget
/// roots ask for no width of their own, so a column stretches them and a row shares its width evenly.
/// </summary>
public static class DebugMenuTemplates
{
    /// <summary>
    /// Also sets the height of the on-screen DEBUG button, and through it how far down the panel
    /// starts.
    /// </summary>
    public const float RowHeight = 64f;
    private const float ValueWidth = 120f;
    private const float SectionPadding = 16f;
    private const float Spacing = 12f;

    /// <summary>
    /// Each call makes a new holder with a full new set of templates, so one result should be
    /// shared by everything in a panel.
    /// </summary>
    public static DefaultContainerRegistry Build()
    {
        Transform holder = SceneObject.CreateTemplate("Debug Menu Templates", new RectTransform()).Transform;
        return new DefaultContainerRegistry
        {
            button = ButtonTemplate(holder),
            checkBox = CheckBoxTemplate(holder),
            toggleButton = ToggleButtonTemplate(holder),
            floatSlider = FloatSliderTemplate(holder),
            intSlider = IntSliderTemplate(holder),
            label = LabelTemplate(holder),
            labelWithValue = LabelWithValueTemplate(holder),
            dropdown = DropdownTemplate(holder),
            separator = SeparatorTemplate(holder),
            emptyContainerIf = ShowIfTemplate(holder),
            emptyContainerBackground = BackgroundTemplate(holder),
            emptyContainerHorizontal = HorizontalTemplate(holder),
            emptyContainerVertical = Column(holder, "Vertical").SceneObject.AddComponent(new EmptyContainer()).WithContentSelf(),
            customCallbacks = CallbacksTemplate(holder),
            debugMenuSection = SectionTemplate(holder),
        };
    }

    private static DefaultButton ButtonTemplate(Transform holder)
    {
        // The text is left empty here, and the label that the factory creates is found among the
        // children and handed to the component.
        Button button = UiFactory.CreateButton(holder, "", name: "Button");
        Widget(button.RectTransform);
        return button.SceneObject.AddComponent(new DefaultButton(button.SceneObject.GetComponentInChildren<Label>()!));
    }

    private static DefaultCheckBox CheckBoxTemplate(Transform holder)
    {
        Toggle toggle = UiFactory.CreateToggle(holder, "", name: "Check Box");
        Widget(toggle.RectTransform);
        // Depends on the factory naming the toggle's label child "Title"; the lookup has to follow
        // if that name changes.
        Label title = toggle.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!;
        return toggle.SceneObject.AddComponent(new DefaultCheckBox(title, toggle));
    }

    /// <summary>A full-width button that stays lit with an accent bar while it is on.</summary>
    private static DefaultCheckBox ToggleButtonTemplate(Transform holder)
    {
        // Built by hand rather than with CreateToggle, yet it ends in the same component type as
        // the check box, so the two differ in looks and not in how they are driven.
        Image background = UiFactory.CreatePanel(holder, "Toggle Button", UiStyle.PanelRaised);
        Widget(background.RectTransform);
        Toggle toggle = background.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;

        Image bar = UiFactory.CreatePanel(background.RectTransform, "On", UiStyle.Accent);
        // Keeps the bar from taking pointer hits, which leaves them to the background that carries
        // the toggle.
        bar.RaycastTarget = false;
        bar.SliceScale = 0.4f;
        bar.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f));
        // The bar is anchored to the left edge at full height, so -16 is taken off the row: 64 -
        // 16 = 48 high, with 8 free above and below. It covers 10 to 22 across, clear of the
        // title, which starts at 40.
        bar.RectTransform.SizeDelta = new Vector2(12f, -16f);
        bar.RectTransform.AnchoredPosition = new Vector2(10f, 0f);
        bar.Enabled = false;
        toggle.Checkmark = bar;

        Label title = UiFactory.CreateLabel(background.RectTransform, "", UiStyle.BodySize, bold: true, name: "Title");
        title.RectTransform.Stretch(left: 40f);
        return background.SceneObject.AddComponent(new DefaultCheckBox(title, toggle));
    }

    private static DefaultFloatSlider FloatSliderTemplate(Transform holder)
    {
        (RectTransform row, Label value, Slider slider) = SliderRow(holder, "Float Slider");
        return row.SceneObject.AddComponent(new DefaultFloatSlider(value, slider));
    }

    private static DefaultIntSlider IntSliderTemplate(Transform holder)
    {
        (RectTransform row, Label value, Slider slider) = SliderRow(holder, "Int Slider");
        // The one difference in the tree from the float slider.
        slider.WholeNumbers = true;
        return row.SceneObject.AddComponent(new DefaultIntSlider(value, slider));
    }

    /// <summary>The slider with its value to the right.</summary>
    private static (RectTransform, Label, Slider) SliderRow(Transform holder, string name)
    {
        RectTransform row = UiFactory.CreateRect(name, holder);
        Widget(row);
        Slider slider = UiFactory.CreateSlider(row);
        // Leaves 120 + 12 = 132 free on the right: the value's width plus a gap, so the two never
        // overlap.
        slider.RectTransform.Stretch(right: ValueWidth + Spacing);
        Label value = UiFactory.CreateLabel(row, "", UiStyle.BodySize, bold: true, TextAnchor.MiddleRight, "Value");
        value.Color = UiStyle.Accent;
        // Pinned to the right edge with the pivot there too, so the width set next extends
        // leftwards into the space the slider left free.
        value.RectTransform.SetAnchors(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f));
        value.RectTransform.SizeDelta = new Vector2(ValueWidth, 0f);
        return (row, value, slider);
    }

    private static DefaultLabel LabelTemplate(Transform holder)
    {
        Label label = UiFactory.CreateLabel(holder, "", name: "Label");
        // Wrapped text needs a height that depends on its line count, so this root does not go
        // through Widget, which would give it a row's height. It therefore has to set the zero
        // preferred width itself.
        label.Wrap = true;
        label.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 0f;
        return label.SceneObject.AddComponent(new DefaultLabel(label));
    }

    private static DefaultLabelWithValue LabelWithValueTemplate(Transform holder)
    {
        RectTransform row = UiFactory.CreateRect("Label With Value", holder);
        // Lower than an interactive row: 64 * 0.75 = 48.
        Widget(row, RowHeight * 0.75f);
        Label key = UiFactory.CreateLabel(row, "", name: "Key");
        key.Color = UiStyle.TextMuted;
        // The key fills the left half and the value the right half; with a zero SizeDelta each
        // matches its half exactly, whatever the row's width.
        key.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f));
        key.RectTransform.SizeDelta = Vector2.Zero;
        Label value = UiFactory.CreateLabel(row, "", bold: true, alignment: TextAnchor.MiddleRight, name: "Value");
        value.RectTransform.SetAnchors(new Vector2(0.5f, 0f), Vector2.One, new Vector2(0.5f, 0.5f));
        value.RectTransform.SizeDelta = Vector2.Zero;
        return row.SceneObject.AddComponent(new DefaultLabelWithValue(key, value));
    }

    private static DefaultDropdown DropdownTemplate(Transform holder)
    {
        Dropdown dropdown = UiFactory.CreateDropdown(holder, Array.Empty<string>());
        Widget(dropdown.RectTransform);
        return dropdown.SceneObject.AddComponent(new DefaultDropdown(dropdown));
    }

    private static SceneObject SeparatorTemplate(Transform holder)
    {
        Image line = UiFactory.CreateImage(holder, "Separator", UiStyle.Outline);
        line.RaycastTarget = false;
        Widget(line.RectTransform, 3f);
        return line.SceneObject;
    }

    /// <summary>A block around a content column; the block stays active so that it can show the content again.</summary>
    private static EmptyContainerIf ShowIfTemplate(Transform holder)
    {
        // Holds a single child, so it needs no spacing. The component gets both the content to
        // show or hide and the block's own layout entry.
        RectTransform block = Column(holder, "Show If", spacing: 0f);
        LayoutElement entry = block.SceneObject.AddComponent<LayoutElement>();
        RectTransform content = Column(block, "Content");
        return block.SceneObject.AddComponent(new EmptyContainerIf { content = content, layoutElement = entry });
    }

    private static EmptyContainer BackgroundTemplate(Transform holder)
    {
        Image panel = UiFactory.CreatePanel(holder, "With Background", UiStyle.PanelRaised);
        // The panel is its own column: children go straight into it, inset by 16 on each side.
        VerticalLayoutGroup column = StackColumn(panel.SceneObject, Spacing);
        column.Padding = Padding.All(SectionPadding);
        return panel.SceneObject.AddComponent(new EmptyContainer()).WithContentSelf();
    }

    private static EmptyContainer HorizontalTemplate(Transform holder)
    {
        HorizontalLayoutGroup row = UiFactory.CreateRow(holder, "Horizontal", Spacing);
        // Widgets ask for no width, so the whole row is spare and is split equally: two widgets in
        // a row 400 wide get (400 - 12) / 2 = 194 each.
        row.ControlChildWidth = row.ChildForceExpandWidth = true;
        row.ControlChildHeight = true;
        return row.SceneObject.AddComponent(new EmptyContainer()).WithContentSelf();
    }

    private static CustomCallbacksComponent CallbacksTemplate(Transform holder)
    {
        RectTransform rect = UiFactory.CreateRect("Custom Callbacks", holder);
        // Keeps this object, which has nothing to show, from taking a place and a gap in the
        // column it is put into.
        rect.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        return rect.SceneObject.AddComponent<CustomCallbacksComponent>();
    }

    /// <summary>A panel spanning its parent's width, as tall as its content: its widgets, then its open sub-section.</summary>
    private static MenuSection SectionTemplate(Transform holder)
    {
        Image panel = UiFactory.CreatePanel(holder, "Section", UiStyle.Panel);
        // Anchored along the parent's top edge with the pivot at the top, so the section grows
        // downwards as its content gets taller.
        panel.RectTransform.SetAnchors(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f));
        panel.RectTransform.SizeDelta = Vector2.Zero;
        VerticalLayoutGroup column = StackColumn(panel.SceneObject, Spacing);
        // Narrows each nesting level by 32: in the 760 wide panel the root section's content is
        // 728 wide, and a section nested in it has 696 for its own.
        column.Padding = Padding.All(SectionPadding);

        // Creation order is stacking order: the content has to be made before the sub-sections to
        // appear above them.
        RectTransform content = Column(panel.RectTransform, "Content");
        // Placed on the content object rather than on the section's root, so it goes with the
        // content's active state.
        MenuSectionContentCallbacks callbacks = content.SceneObject.AddComponent<MenuSectionContentCallbacks>();
        RectTransform subSections = Column(panel.RectTransform, "Sub Sections");
        return panel.SceneObject.AddComponent(new MenuSection { content = content, subSections = subSections, contentCallbacks = callbacks });
    }

    /// <summary>A widget root: as tall as a row (or the given height), asking for no width.</summary>
    private static void Widget(RectTransform root, float height = RowHeight)
    {
        // A width of 0 here and in the layout entry leaves the width to the parent's layout group;
        // a width of its own would upset the equal shares in a row.
        root.SizeDelta = new Vector2(0f, height);
        root.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 0f;
    }

    private static RectTransform Column(Transform parent, string name, float spacing = Spacing)
    {
        RectTransform column = UiFactory.CreateRect(name, parent);
        column.SizeDelta = Vector2.Zero;
        StackColumn(column.SceneObject, spacing);
        return column;
    }

    /// <summary>Stacks the children from the top at full width and their own heights, and fits its height to them.</summary>
    private static VerticalLayoutGroup StackColumn(SceneObject obj, float spacing)
    {
        VerticalLayoutGroup column = obj.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        // Width is handed down from the parent while height is passed up from the children: two 64
        // high widgets make a column of 64 + 12 + 64 = 140, which an enclosing column then counts
        // in its own height.
        column.ControlChildWidth = column.ChildForceExpandWidth = true;
        column.ControlChildHeight = true;
        column.FitContent = true;
        return column;
    }

    private static EmptyContainer WithContentSelf(this EmptyContainer container)
    {
        // For containers whose root is itself the layout group, so children are added directly to
        // it. It runs after AddComponent because it reads the component's own Transform, and
        // returns the container so that calls can be chained.
        container.content = container.Transform;
        return container;
    }
}
