/*
 * Drives dropdowns from three sides: the options and getter given by the caller, the engine
 * widget's Value, and pointer taps. Engine() reaches the underlying engine dropdown so its entries
 * and selected index can be read, while m_reports collects what OnValueChanged passes on. Changes
 * made to a getter's value or to the option list in place are picked up on the next frame, whereas
 * ProvideNewOptions and setting Value act at once.
 */
using Engine.UI;
using UDM;

namespace DebugMenu.Tests;

public class DropdownTests
{
    /// <summary>
    /// Neither the declaration order (Two, Zero, Minus, One) nor the unsigned order of
    /// Enum.GetValues (Zero, One, Two, Minus) equals the numeric order expected below, so passing
    /// takes a real numeric sort.
    /// </summary>
    private enum Shuffled
    {
        Two = 2,
        Zero = 0,
        Minus = -1,
        One = 1,
    }

    private readonly MenuFixture m_f = new();
    private readonly List<string> m_reports = new();

    private Dropdown Engine() => m_f.Find<DefaultDropdown>().dropdown;

    [Fact]
    public void EnumerationDropdownListsEveryValueInNumericOrder()
    {
        m_f.Container.Dropdown(Shuffled.One);
        m_f.Frames();
        Assert.Equal(new[] { "Minus", "Zero", "One", "Two" }, Engine().Options);
        // One stands third in Minus, Zero, One, Two, hence index 2.
        Assert.Equal(2, Engine().Value);
    }

    [Fact]
    public void GetterValueNotAmongTheOptionsSelectsTheFirstEntry()
    {
        m_f.Container.Dropdown(() => "missing", new[] { "a", "b" }).OnValueChanged(m_reports.Add);
        m_f.Frames(2);
        Assert.Equal(0, Engine().Value);
        Assert.Equal("a", Engine().CaptionText!.Text);
    }

    [Fact]
    public void OptionsChangedInPlaceEvenOnlyInOrderRebuildTheEntriesOnTheNextFrame()
    {
        var options = new List<string> { "a", "b", "c" };
        m_f.Container.Dropdown("b", options).CustomNaming(o => o.ToUpperInvariant());
        m_f.Frames();
        Assert.Equal(new[] { "A", "B", "C" }, Engine().Options);

        // The list object and its count stay the same, so comparing only reference or length would
        // miss this change.
        options.Reverse();
        m_f.Frames();
        Assert.Equal(new[] { "C", "B", "A" }, Engine().Options);
    }

    [Fact]
    public void NewOptionsRebuildAtOnceAndAValueOutsideThemFallsBackToTheFirst()
    {
        IDropdown<string> dropdown = m_f.Container.Dropdown("c", new[] { "a", "b", "c" }).OnValueChanged(m_reports.Add);
        m_f.Frames();
        Assert.Equal(2, Engine().Value);

        dropdown.ProvideNewOptions(new[] { "x", "y" });
        // The selected index 2 is beyond the new entries: the first one is taken and reported.
        Assert.Equal(new[] { "x", "y" }, Engine().Options);
        Assert.Equal(0, Engine().Value);
        Assert.Equal(new[] { "x" }, m_reports);
    }

    [Fact]
    public void ChoosingAnEntryReportsItAndAnOutsideChangeSelectsAndReportsTheNewValue()
    {
        string live = "a";
        // The handler writes the choice back to live; otherwise the getter would still return "a"
        // and pull the selection back on the next frame.
        m_f.Container.Dropdown(() => live, new[] { "a", "b", "c" }).OnValueChanged(v => { m_reports.Add(v); live = v; });
        m_f.Frames();

        Engine().Value = 2;
        Assert.Equal(new[] { "c" }, m_reports);
        live = "b";
        m_f.Frames();
        Assert.Equal(1, Engine().Value);
        Assert.Equal(new[] { "c", "b" }, m_reports);
    }

    [Fact]
    public void ChoosingThroughTheOpenListWorksLikeAPerson()
    {
        m_f.Container.Dropdown("a", new[] { "a", "b", "c" }).OnValueChanged(m_reports.Add);
        m_f.Frames();
        m_f.Tap(Engine().Transform);
        Assert.True(Engine().IsExpanded);
        Label optionC = m_f.Runtime.Scenes.FindAll<Label>().Single(l => l.Text == "c" && l != Engine().CaptionText);
        // The label's parent is the entry that takes the tap; Tap runs a frame first so that the
        // opened list is laid out.
        m_f.Tap(optionC.Transform.Parent!);
        Assert.Equal(new[] { "c" }, m_reports);
        Assert.False(Engine().IsExpanded);
    }
}
