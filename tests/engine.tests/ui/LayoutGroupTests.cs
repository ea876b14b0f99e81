/*
 * Checks where row and column groups put their children and how large they make them. The tests
 * build a group with children of known sizes, lay it out, and compare the rectangles that
 * FromTopLeft gives, so the expected numbers read from the top-left corner downwards.
 * RebuildLayout lays a group out at once, while the tests that call Frames leave this to the
 * frame.
 */
using Engine.Rendering;
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The size is only a starting value, as a group may overrule it: the column below widens its
    /// children from 50 to 280.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float width, float height)
    {
        RectTransform child = UiFactory.CreateRect(name, parent);
        child.SizeDelta = new Vector2(width, height);
        return child;
    }

    /// <summary>The child's rectangle relative to the group's top-left corner, y down.</summary>
    private static Rect FromTopLeft(RectTransform group, RectTransform child)
    {
        Rect g = group.GetWorldRect();
        Rect c = child.GetWorldRect();
        // World y points up, so the distance downwards is the group's top edge minus the child's.
        return new Rect(c.XMin - g.XMin, g.YMax - c.YMax, c.Width, c.Height);
    }

    [Fact]
    public void AColumnStacksItsChildrenInsideThePaddingWithSpacing()
    {
        var f = new UiFixture();
        VerticalLayoutGroup column = UiFactory.CreateColumn(f.Root, spacing: 10f);
        // The padding is left 5, right 15, top 20, bottom 0. The children are 300 - 5 - 15 = 280
        // wide, the first starts at 20, and the second at 20 + 40 + 10 = 70.
        column.Padding = new Padding(5f, 15f, 20f, 0f);
        column.RectTransform.SizeDelta = new Vector2(300f, 500f);
        RectTransform a = Child(column.RectTransform, "a", 50f, 40f);
        RectTransform b = Child(column.RectTransform, "b", 50f, 60f);

        column.RectTransform.RebuildLayout();

        Assert.Equal(new Rect(5f, 20f, 280f, 40f), FromTopLeft(column.RectTransform, a));
        Assert.Equal(new Rect(5f, 70f, 280f, 60f), FromTopLeft(column.RectTransform, b));
    }

    [Fact]
    public void IgnoredAndInactiveChildrenTakeNoRoom()
    {
        var f = new UiFixture();
        HorizontalLayoutGroup row = UiFactory.CreateRow(f.Root, spacing: 10f);
        row.ChildAlignment = TextAnchor.UpperLeft;
        row.RectTransform.SizeDelta = new Vector2(500f, 100f);
        RectTransform a = Child(row.RectTransform, "a", 50f, 40f);
        RectTransform hidden = Child(row.RectTransform, "hidden", 70f, 40f);
        RectTransform ignored = Child(row.RectTransform, "ignored", 70f, 40f);
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.AnchoredPosition = new Vector2(123f, 45f);
        RectTransform b = Child(row.RectTransform, "b", 30f, 40f);
        f.Frames();
        // The hidden child still counts while it is active, and the ignored one does not: 50 + 10
        // + 70 + 10 = 140.
        Assert.Equal(140f, FromTopLeft(row.RectTransform, b).X);

        hidden.SceneObject.SetActive(false);
        f.Frames();

        Assert.Equal(0f, FromTopLeft(row.RectTransform, a).X);
        // The inactive child gives up its spacing as well as its width, leaving 50 + 10.
        Assert.Equal(60f, FromTopLeft(row.RectTransform, b).X);
        // The group leaves the position of an ignored child as it was set.
        Assert.Equal(new Vector2(123f, 45f), ignored.AnchoredPosition);
    }

    /// <summary>
    /// The children fill 150 of 500 across and 40 of 100 down, which leaves 350 and 60 free.
    /// Centring takes half of each, 175 and 30. The second child sits another 100 further right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 175f, 30f)]
    [InlineData(TextAnchor.LowerRight, 350f, 60f)]
    public void ChildAlignmentPlacesTheContentInTheFreeSpace(TextAnchor alignment, float x, float y)
    {
        var f = new UiFixture();
        HorizontalLayoutGroup row = UiFactory.CreateRow(f.Root, spacing: 0f);
        row.ChildAlignment = alignment;
        row.RectTransform.SizeDelta = new Vector2(500f, 100f);
        Child(row.RectTransform, "a", 100f, 40f);
        RectTransform b = Child(row.RectTransform, "b", 50f, 40f);

        row.RectTransform.RebuildLayout();

        Assert.Equal(new Vector2(x + 100f, y), FromTopLeft(row.RectTransform, b).Min);
    }

    [Fact]
    public void AGroupCanFitItsLengthToNestedContentAndPreferredSizes()
    {
        var f = new UiFixture();
        VerticalLayoutGroup outer = UiFactory.CreateColumn(f.Root, spacing: 10f, padding: 5f);
        outer.FitContent = true;
        // Makes the column set its children's heights from their preferred sizes. The inner row
        // reports the 80 of its tallest child and the label the height of its text.
        outer.ControlChildHeight = true;
        HorizontalLayoutGroup inner = UiFactory.CreateRow(outer.RectTransform, spacing: 0f);
        Child(inner.RectTransform, "tall", 20f, 80f);
        // The height of 999 must give way to the preferred 30, so a leftover value would show at
        // once.
        RectTransform fixedHeight = Child(outer.RectTransform, "fixed", 20f, 999f);
        fixedHeight.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30f;
        Label label = UiFactory.CreateLabel(outer.RectTransform, "text");

        f.Frames();

        Assert.Equal(80f, inner.RectTransform.Rect.Height);
        Assert.Equal(30f, fixedHeight.Rect.Height);
        Assert.Equal(label.PreferredHeight, label.RectTransform.Rect.Height);
        // The sum is the top padding, three children with two gaps between them, and the bottom
        // padding.
        Assert.Equal(5f + 80f + 10f + 30f + 10f + label.PreferredHeight + 5f, outer.RectTransform.Rect.Height, 3);
    }
}
