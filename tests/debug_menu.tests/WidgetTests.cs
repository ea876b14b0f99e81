/*
 * Exercises the check box, button, labels and callback component one at a time, mostly by changing
 * a captured local that a getter reads, running frames, and reading the engine widget. The pattern
 * relies on getters being polled during a frame, so a change shows only after m_f.Frames. Where a
 * widget has both a fixed value and a getter, the tests establish which one wins and when.
 */
using Engine.UI;
using UDM;

namespace DebugMenu.Tests;

public class WidgetTests
{
    private readonly MenuFixture m_f = new();

    [Fact]
    public void CheckBoxFollowsItsGetterQuietlyAndReportsOutsideChangesAndClicks()
    {
        bool live = true;
        var reports = new List<bool>();
        m_f.Container.CheckBox("Sound", () => live).OnValueChanged(reports.Add);
        m_f.Frames();
        DefaultCheckBox box = m_f.Find<DefaultCheckBox>();
        Toggle toggle = box.SceneObject.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        Assert.Equal("Sound", MenuFixture.Text(box.Transform));
        Assert.Empty(reports);

        live = false;
        m_f.Frames(2);
        Assert.False(toggle.IsOn);
        // Two frames pass but the change is reported once, because after the first the toggle
        // already matches the getter.
        Assert.Equal(new[] { false }, reports);

        m_f.Tap(box.Transform);
        // The click reports true; the getter (still false) pulls it back in the same frame and reports that too.
        Assert.Equal(new[] { false, true, false }, reports);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void CheckBoxWithAFixedValueKeepsWhatTheUserSets()
    {
        var reports = new List<bool>();
        m_f.Container.ToggleButton("Fly", true).OnValueChanged(reports.Add);
        m_f.Frames();
        DefaultCheckBox box = m_f.Find<DefaultCheckBox>();
        m_f.Tap(box.Transform);
        m_f.Frames(2);
        Assert.False(box.SceneObject.GetComponent<Toggle>()!.IsOn);
        // With no getter to pull it back, the tap from true to false lasts through further frames
        // and is the only report.
        Assert.Equal(new[] { false }, reports);
    }

    [Fact]
    public void CheckBoxRunsItsDisableActionsWhenDisabled()
    {
        m_f.Container.CheckBox("A", false);
        m_f.Frames();
        DefaultCheckBox box = m_f.Find<DefaultCheckBox>();
        int runs = 0;
        box.onDisable.Add(() => runs++);
        // Deactivating the object runs the actions during this call, so no frame is needed before
        // the count is checked.
        box.SceneObject.SetActive(false);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ButtonWhoseTitleGetterGivesNoTextShowsItsFixedTitle()
    {
        string? live = null;
        DefaultButton button = (DefaultButton)m_f.Container.Button("Fixed");
        button.Title(() => live);
        m_f.Frames();
        Label caption = button.SceneObject.GetComponentInChildren<Label>()!;
        Assert.Equal("Fixed", caption.Text);
        live = "Live";
        m_f.Frames();
        Assert.Equal("Live", caption.Text);
        // An empty string counts as no text just as null does, so the caption returns to the fixed
        // title instead of going blank.
        live = "";
        m_f.Frames();
        Assert.Equal("Fixed", caption.Text);
    }

    [Fact]
    public void LabelShowsItsGetterTextElseItsFixedText()
    {
        string? live = null;
        m_f.Container.Label("Fixed");
        m_f.Frames();
        DefaultLabel label = m_f.Find<DefaultLabel>();
        // Setting a getter does not discard the fixed text, which still shows while the getter
        // returns null.
        label.SetText(() => live);
        m_f.Frames();
        Label text = label.SceneObject.GetComponent<Label>()!;
        Assert.Equal("Fixed", text.Text);
        live = "Live";
        m_f.Frames();
        Assert.Equal("Live", text.Text);
    }

    /// <summary>
    /// A colon is added only when the key does not already end with one; an empty key therefore
    /// becomes a lone colon.
    /// </summary>
    [Theory]
    [InlineData("Health", "Health:")]
    [InlineData("Health:", "Health:")]
    [InlineData("", ":")]
    public void ValueLabelKeyEndsWithOneColon(string key, string shown)
    {
        m_f.Container.LabelValue(key, 3);
        m_f.Frames();
        Assert.Equal(shown, m_f.Find<DefaultLabelWithValue>().keyText.Text);
    }

    [Fact]
    public void ValueLabelFollowsItsGetterThroughItsNaming()
    {
        int hp = 40;
        // The naming is applied again to each new value, so 40 prints as "40 / 100" and 12 as "12
        // / 100".
        m_f.Container.LabelValue("HP", () => hp).CustomNaming(v => $"{v} / 100");
        m_f.Frames();
        DefaultLabelWithValue label = m_f.Find<DefaultLabelWithValue>();
        Assert.Equal("40 / 100", label.valueText.Text);
        hp = 12;
        m_f.Frames();
        Assert.Equal("12 / 100", label.valueText.Text);
    }

    [Fact]
    public void CustomCallbacksRunTheirStartOnceAndUpdateEveryFrameUntilRemoved()
    {
        var callbacks = new Engine.Core.SceneObject("Callbacks").AddComponent<CustomCallbacksComponent>();
        int starts = 0, updates = 0;
        // A named function is used so that the removal below refers to an equal delegate; a second
        // lambda with the same body would not match and would remove nothing.
        void Count() => updates++;
        callbacks.OnStart += () => starts++;
        callbacks.OnUpdate += Count;
        m_f.Frames(3);
        callbacks.OnUpdate -= Count;
        m_f.Frames(2);
        // Three frames ran while Count was attached and two after its removal, hence 3 updates,
        // while the start callback ran once.
        Assert.Equal((1, 3), (starts, updates));
    }
}
