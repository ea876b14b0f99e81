/*
 * Covers the two pieces of process-wide state: the invisibility flag of InvisibleUI and the switch
 * that turns the debug menu on. Because these statics outlive a test, the class belongs to the
 * non-parallel collection and resets both in Dispose. The tests toggle visibility directly and
 * through the General menu's button, then load scenes to see when the menu's controller appears
 * and that there is only one.
 */
using Engine.Core;
using Engine.UI;
using Game;
using UDM;

namespace DebugMenu.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class StaticStateTests : IDisposable
{
    private readonly MenuFixture m_f = new();

    /// <summary>
    /// xUnit calls this after each test, even a failed one, so the next test starts with a visible
    /// interface and the menu switched off.
    /// </summary>
    public void Dispose()
    {
        InvisibleUI.SetInvisible(false);
        DebugMenuPreloading.ResetForTests();
    }

    /// <summary>
    /// Puts each element on a canvas of its own, so elements share no parent and only the static
    /// state links them.
    /// </summary>
    private static InvisibleUI Element(string name) => UiFactory.CreateRect(name, UiFactory.CreateCanvas(name + " Canvas").RectTransform).SceneObject.AddComponent<InvisibleUI>();

    [Fact]
    public void TogglingTwiceLeavesEveryElementVisibleAndLaterElementsFollowTheCurrentState()
    {
        InvisibleUI first = Element("First");
        InvisibleUI.ToggleInvisible();
        Assert.True(InvisibleUI.IsInvisible());
        Assert.Equal(0f, first.GetSelfCanvasGroup().Alpha);
        InvisibleUI later = Element("Later");
        // Created after the toggle, this element takes over the hidden state without another call.
        Assert.Equal(0f, later.GetSelfCanvasGroup().Alpha);

        InvisibleUI.ToggleInvisible();
        Assert.Equal((1f, 1f), (first.GetSelfCanvasGroup().Alpha, later.GetSelfCanvasGroup().Alpha));
        // Both toggles must work on one CanvasGroup rather than adding another each time.
        Assert.Single(first.SceneObject.GetComponents<CanvasGroup>());
    }

    [Fact]
    public void InactiveElementsAreLeftAlone()
    {
        InvisibleUI hidden = Element("Hidden");
        // The order matters: the element has to be inactive before SetInvisible runs for its alpha
        // to stay at 1.
        hidden.SceneObject.SetActive(false);
        InvisibleUI.SetInvisible(true);
        Assert.Equal(1f, hidden.GetSelfCanvasGroup().Alpha);
    }

    [Fact]
    public void GeneralMenusButtonTogglesTheInterfacesVisibility()
    {
        InvisibleUI element = Element("Hud");
        DebugMenuController controller = DebugMenuCanvas.Create(DebugMenuTable.Menus);
        controller.SetDebugMenuShown(true);
        m_f.Frames();
        // The menu's check box opens its section, which must happen before the button inside can
        // be found and tapped. Single also requires that just one check box is present.
        m_f.Tap(controller.SceneObject.GetComponentsInChildren<DefaultCheckBox>().Single().Transform);
        DefaultButton button = controller.SceneObject.GetComponentsInChildren<DefaultButton>().Single();
        Assert.Equal("Toggle UI visibility", MenuFixture.Text(button.Transform));

        m_f.Tap(button.Transform);
        Assert.Equal(0f, element.GetSelfCanvasGroup().Alpha);
        // The debug menu is not hidden along with the interface, otherwise the second tap could
        // not bring the interface back.
        Assert.True(controller.IsDebugMenuShown());
        m_f.Tap(button.Transform);
        Assert.Equal(1f, element.GetSelfCanvasGroup().Alpha);
    }

    [Fact]
    public void MenuIsOffUnlessSwitchedOnAndThenOverlaysEverySceneOnce()
    {
        m_f.Runtime.Scenes.Register("One", _ => new SceneObject("one"));
        m_f.Runtime.Scenes.Register("Two", _ => new SceneObject("two"));
        DebugMenuPreloading.BeforeSceneLoad();
        Assert.False(DebugMenuPreloading.IsDebugMenuEnabled());
        m_f.Runtime.Scenes.LoadSceneAsync("One");
        m_f.Frames();
        Assert.Empty(m_f.Runtime.Scenes.FindAll<DebugMenuController>());

        DebugMenuPreloading.EnableDebugMenu(m_f.Runtime);
        // Enabled twice on purpose: the single controller found below shows that the repeated call
        // adds no second menu.
        DebugMenuPreloading.EnableDebugMenu(m_f.Runtime);
        Assert.True(DebugMenuPreloading.IsDebugMenuEnabled());
        m_f.Runtime.Scenes.LoadSceneAsync("Two");
        m_f.Frames();
        DebugMenuController controller = Assert.Single(m_f.Runtime.Scenes.FindAll<DebugMenuController>());
        // Living in the persistent scene is what lets the same controller survive the next scene
        // load.
        Assert.Same(m_f.Runtime.Scenes.Persistent, controller.SceneObject.Scene);

        m_f.Runtime.Scenes.LoadSceneAsync("One");
        m_f.Frames(2);
        Assert.Same(controller, Assert.Single(m_f.Runtime.Scenes.FindAll<DebugMenuController>()));
        Assert.Empty(m_f.Errors);
    }
}
