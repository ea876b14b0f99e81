/*
 * Checks the switch that hides and shows interface elements together through the alpha of their
 * canvas groups. The switch is static and outlives a test, so it is reset before and after each
 * one.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class InvisibleUITests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public InvisibleUITests() => InvisibleUI.ResetForTests();

    public void Dispose()
    {
        InvisibleUI.ResetForTests();
        m_f.Dispose();
    }

    private static InvisibleUI Element(string name) => UiFactory.CreateRect(name, UiFactory.CreateCanvas("Canvas").Transform).SceneObject.AddComponent<InvisibleUI>();

    [Fact]
    public void TogglingHidesEveryElementAndTogglingAgainShowsThemAll()
    {
        InvisibleUI[] elements = [Element("Controls"), Element("Bars")];
        // Lets the new elements run a frame before the switch is thrown.
        m_f.Frames();

        InvisibleUI.ToggleInvisible();
        Assert.True(InvisibleUI.IsInvisible());
        Assert.All(elements, e => Assert.Equal(0f, e.GetSelfCanvasGroup().Alpha));

        InvisibleUI.ToggleInvisible();
        Assert.False(InvisibleUI.IsInvisible());
        Assert.All(elements, e => Assert.Equal(1f, e.GetSelfCanvasGroup().Alpha));
    }

    [Fact]
    public void ElementMadeWhileHiddenHidesItself()
    {
        // Set before the element exists, so it cannot learn of the change as it happens and must
        // read the current state.
        InvisibleUI.SetInvisible(true);
        InvisibleUI late = Element("Late");
        m_f.Frames();

        Assert.Equal(0f, late.GetSelfCanvasGroup().Alpha);
    }
}
