/*
 * Builds widgets through a DefaultContainer into the fixture's section, then checks the object
 * tree and the layout that result. Every read of m_f.Container gives a new builder, but all of
 * them write into the one section the fixture creates on first use. Widgets land under that
 * section's content and nested sections under its subSections, so the child indexes in the
 * assertions follow from the order of the build calls. Frames have to run before a rectangle or
 * the effect of a changed condition is read.
 */
using Engine.Core;
using Engine.UI;
using UDM;

namespace DebugMenu.Tests;

public class DefaultContainerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees widgets built by
    /// another.
    /// </summary>
    private readonly MenuFixture m_f = new();

    [Fact]
    public void WidgetsAppearInCallOrderAndARowStandsItsWidgetsSideBySide()
    {
        DefaultContainer c = m_f.Container;
        c.Label("first");
        c.Horizontal(row =>
        {
            row.Button("left");
            row.Button("middle");
            row.Button("right");
        });
        c.Separator();
        c.CheckBox("last", true);
        m_f.Frames(2);

        Transform content = m_f.Section.content;
        Assert.Equal(4, content.ChildCount);
        Assert.NotNull(content.GetChild(0).SceneObject.GetComponent<DefaultLabel>());
        Assert.NotNull(content.GetChild(1).SceneObject.GetComponent<EmptyContainer>());
        Assert.Equal("Separator", content.GetChild(2).SceneObject.Name);
        Assert.NotNull(content.GetChild(3).SceneObject.GetComponent<DefaultCheckBox>());
        // The widget built first must have the highest top edge, so descending tops mean the
        // widgets run down the panel in call order.
        float[] tops = Enumerable.Range(0, 4).Select(i => ((RectTransform)content.GetChild(i)).GetWorldRect().YMax).ToArray();
        Assert.Equal(tops.OrderByDescending(y => y), tops);

        List<Rect> buttons = content.GetChild(1).SceneObject.GetComponentsInChildren<DefaultButton>().Select(b => ((RectTransform)b.Transform).GetWorldRect()).ToList();
        Assert.Equal(new[] { "left", "middle", "right" }, content.GetChild(1).SceneObject.GetComponentsInChildren<DefaultButton>().Select(b => MenuFixture.Text(b.Transform)));
        // Neighbours may touch but not overlap; the two checks below compare height and width to
        // three decimals to absorb layout rounding.
        Assert.True(buttons[0].XMax <= buttons[1].XMin && buttons[1].XMax <= buttons[2].XMin, string.Join(", ", buttons));
        Assert.All(buttons, b => Assert.Equal(buttons[0].Y, b.Y, 3));
        Assert.All(buttons, b => Assert.Equal(buttons[0].Width, b.Width, 3));
    }

    [Fact]
    public void ShowIfHidesItsContentWithoutTakingRoomAndClosesASectionOpenedInsideIt()
    {
        bool shown = true;
        DefaultContainer c = m_f.Container;
        c.ShowIf(() => shown, inner => inner.Section("Nested", s => s.Label("deep")));
        c.Label("after");
        m_f.Frames();
        EmptyContainerIf block = m_f.Find<EmptyContainerIf>();
        DefaultCheckBox toggle = m_f.Find<DefaultCheckBox>();
        // The nested section's object hangs under the outer section's subSections, not inside the
        // block, so hiding the block's content does not by itself hide it.
        SceneObject nested = m_f.Section.subSections.GetChild(0).SceneObject;
        m_f.Tap(toggle.Transform);
        Assert.True(nested.ActiveSelf);
        var after = (RectTransform)m_f.Section.content.GetChild(1);
        // Measured while the block is still shown, as the reference for proving that the label
        // moves up once the block leaves the layout.
        float afterTop = after.GetWorldRect().YMax;

        shown = false;
        m_f.Frames(2);
        Assert.False(block.content.SceneObject.ActiveSelf);
        Assert.True(block.layoutElement.IgnoreLayout);
        Assert.False(nested.ActiveSelf);
        Assert.True(after.GetWorldRect().YMax > afterTop, "the hidden block still takes room");

        shown = true;
        m_f.Frames(2);
        Assert.True(block.content.SceneObject.ActiveSelf);
        // Showing the block again does not reopen the section that hiding it closed.
        Assert.False(nested.ActiveSelf);
    }

    [Fact]
    public void SectionsAreBuiltAtOnceAndNestedOnesGoUnderTheirSectionsSubSections()
    {
        var built = new List<string>();
        m_f.Container.Section("Outer", outer =>
        {
            built.Add("outer");
            outer.Section("Inner", inner => built.Add("inner"));
        });
        // No frame has run yet, so both delegates were called inside the Section call, the outer
        // one first.
        Assert.Equal(new[] { "outer", "inner" }, built);
        MenuSection outerSection = m_f.Section.subSections.GetChild(0).SceneObject.GetComponent<MenuSection>()!;
        Assert.Equal(1, outerSection.subSections.ChildCount);
        Assert.False(outerSection.SceneObject.ActiveSelf);
        Assert.Null(outerSection.contentCallbacks.debugMenu);
    }

    [Fact]
    public void ShowIfExReturnsTheBlockHoldingItsCondition()
    {
        Func<bool> condition = () => false;
        EmptyContainerIf block = m_f.Container.ShowIfEx(condition, inner => inner.Label("x"));
        Assert.Same(condition, block.condition);
        // The content is built even though the condition is false; the condition governs showing,
        // not building.
        Assert.Equal(1, block.content.ChildCount);
    }
}
