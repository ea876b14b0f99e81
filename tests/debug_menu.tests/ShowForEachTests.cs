/*
 * Checks ShowForEach, which gives each item of a list its own conditional block and puts a
 * dropdown chooser before them. Build sets up the list over m_items and records chosen items in
 * m_chosen; Blocks turns the current tree into item texts, with null for hidden blocks, so one
 * comparison covers order, count and visibility. The chooser decides which single block shows
 * until ShowEverything is called.
 */
using Engine.Core;
using UDM;

namespace DebugMenu.Tests;

public class ShowForEachTests
{
    private readonly MenuFixture m_f = new();
    /// <summary>
    /// Passed to ShowForEach itself rather than as a copy, so tests can edit it in place and expect
    /// the blocks to follow.
    /// </summary>
    private readonly List<int> m_items = new() { 1, 2, 3 };
    private readonly List<int> m_chosen = new();

    private IShowForEach<int> Build(bool withBackground = true) =>
        m_f.Container.ShowForEach(m_items, (c, item) => c.Label($"item {item}"), withBackground).OnValueChanged(m_chosen.Add);

    /// <summary>The blocks in child order: the item text of each shown one (a hidden one never showed its text), null for a hidden one.</summary>
    private List<string?> Blocks()
    {
        // Relies on Build being the only thing built into the section, which makes the parent of
        // the item blocks the third child of content.
        Transform items = m_f.Section.content.GetChild(2);
        return Enumerable.Range(0, items.ChildCount).Select(i => items.GetChild(i).SceneObject)
            .Select(o => o.GetComponent<EmptyContainerIf>()!.content.SceneObject.ActiveSelf ? MenuFixture.Text(o.Transform) : null).ToList();
    }

    [Fact]
    public void OnlyTheChosenItemsBlockShowsUntilEverythingIsShown()
    {
        IShowForEach<int> list = Build();
        m_f.Frames(2);
        Assert.Equal(new[] { "item 1", null, null }, Blocks());
        // The first item is reported without anyone choosing it.
        Assert.Equal(new[] { 1 }, m_chosen);

        // The value is an index, so 2 picks the third item, 3.
        m_f.Find<DefaultDropdown>().dropdown.Value = 2;
        m_f.Frames();
        Assert.Equal(new[] { null, null, "item 3" }, Blocks());
        Assert.Equal(new[] { 1, 3 }, m_chosen);

        list.ShowEverything();
        m_f.Frames();
        Assert.Equal(new[] { "item 1", "item 2", "item 3" }, Blocks());
        // The chooser's block hides.
        Assert.False(m_f.Find<EmptyContainerIf>().content.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BlocksFollowTheListRemovedItemsLoseTheirBlockAtTheNextFrame()
    {
        Build(withBackground: false).ShowEverything();
        m_f.Frames();
        // Remove takes the value 2, not an index: 1, 2, 3 becomes 1, 3, and the insert makes it 4,
        // 1, 3.
        m_items.Remove(2);
        m_items.Insert(0, 4);
        m_f.Frames();
        Assert.Equal(new[] { "item 4", "item 1", "item 3" }, Blocks());

        m_items.Reverse();
        m_f.Frames();
        Assert.Equal(new[] { "item 3", "item 1", "item 4" }, Blocks());
    }

    [Fact]
    public void NewItemsRebuildAtOnceAndKeepTheBackgroundFrame()
    {
        IShowForEach<int> list = Build().CustomNaming(i => $"#{i}");
        m_f.Frames();
        Assert.Equal(new[] { "#1", "#2", "#3" }, m_f.Find<DefaultDropdown>().dropdown.Options);
        list.ProvideNewOptions(new[] { 3, 9 });
        // No frame runs after ProvideNewOptions, and the naming set earlier still applies to the
        // new items.
        Assert.Equal(new[] { "#3", "#9" }, m_f.Find<DefaultDropdown>().dropdown.Options);
        list.ShowEverything();
        m_f.Frames();
        Assert.Equal(new[] { "item 3", "item 9" }, Blocks());
        // Child 1 is the block for item 9, which was not in the first list, so its frame must have
        // been made during the rebuild.
        Transform block = m_f.Section.content.GetChild(2).GetChild(1);
        Assert.Equal("With Background", block.SceneObject.GetComponent<EmptyContainerIf>()!.content.GetChild(0).SceneObject.Name);
        Assert.Empty(m_f.Errors);
    }
}
