/*
 * Checks the debug menu panel by building controllers from menus that write their callbacks to a
 * shared log, then tapping buttons and running frames through a MenuFixture. Tests read two things
 * back: the scene tree (which sections are active, which toggles are on) and the order of the
 * log's entries. The log collects from construction onwards, so tests interested in later steps
 * clear it after the setup. The last two tests need no panel and compare the program's own menu
 * table and menu name with the menu classes.
 */
using System.Reflection;
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;
using UDM;

namespace DebugMenu.Tests;

public class DebugMenuControllerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so fixture and log start fresh, and the fixture
    /// exists before a test builds its controller.
    /// </summary>
    private readonly MenuFixture m_f = new();
    private readonly List<string> m_log = new();

    /// <summary>
    /// Passes factories in the order of the names given, so any sorting seen afterwards is the
    /// controller's work.
    /// </summary>
    private DebugMenuController Controller(params string[] names) =>
        DebugMenuCanvas.Create(names.Select(n => (Func<ADebugMenu>)(() => new RecordingMenu(n, m_log))).ToList());

    /// <summary>
    /// Finds the toggle by its visible text. Inactive objects are searched too, because the panel
    /// starts closed; a missing or doubled title makes Single throw.
    /// </summary>
    private static DefaultCheckBox Toggle(DebugMenuController controller, string title) =>
        controller.SceneObject.GetComponentsInChildren<DefaultCheckBox>(includeInactive: true).Single(t => MenuFixture.Text(t.Transform) == title);

    /// <summary>
    /// Takes the first MenuSection the search meets, so it relies on the root section coming before
    /// the menus' own.
    /// </summary>
    private static MenuSection RootSection(DebugMenuController controller) =>
        controller.SceneObject.GetComponentInChildren<MenuSection>(includeInactive: true)!;

    /// <summary>
    /// The callbacks component sits on a section's content; its parent is the object that is
    /// switched on and off, and that is what gets returned.
    /// </summary>
    private static SceneObject SectionOf(DebugMenuController controller, string name) =>
        controller.SceneObject.GetComponentsInChildren<MenuSectionContentCallbacks>(includeInactive: true).Single(c => c.debugMenu?.Name() == name).Transform.Parent!.SceneObject;

    [Fact]
    public void MenusAreListedInOrdinalOrderOfTheirNames()
    {
        // Ordinal order compares character codes: A is 65, Z 90, the underscore 95, a 97 and b 98,
        // so "Zeta" comes before "_" and "alpha". A culture-aware sort would mix the cases.
        DebugMenuController controller = Controller("beta", "Zeta", "alpha", "Alpha", "_");
        Assert.Equal(new[] { "Alpha", "Zeta", "_", "alpha", "beta" }, controller.Menus.Select(m => m.Name()));
        Transform toggles = RootSection(controller).content;
        Assert.Equal(new[] { "Alpha", "Zeta", "_", "alpha", "beta" }, Enumerable.Range(0, toggles.ChildCount).Select(i => MenuFixture.Text(toggles.GetChild(i))));
    }

    [Fact]
    public void FreshlyBuiltSectionsGetOneCloseNotificationEachAndNoOpenNotification()
    {
        Controller("B", "A");
        // Although B is passed first, A is built first and gets its closing calls before B is
        // constructed.
        Assert.Equal(new[] { "A.Construct", "A.OnEnabledChanged(False)", "A.OnDisable", "B.Construct", "B.OnEnabledChanged(False)", "B.OnDisable" }, m_log);
    }

    [Fact]
    public void PanelStartsClosedAndTheDebugButtonAndTheBackgroundOpenAndCloseIt()
    {
        DebugMenuController controller = Controller("A");
        SceneObject background = controller.Transform.Find("Background")!.SceneObject;
        m_f.Frames();
        Assert.False(controller.IsDebugMenuShown());
        Assert.False(background.ActiveSelf);

        m_f.Tap(controller.DebugButton().Transform);
        Assert.True(controller.IsDebugMenuShown());
        Assert.True(background.ActiveSelf);
        m_f.Tap(controller.DebugButton().Transform);
        Assert.False(controller.IsDebugMenuShown());

        m_f.Tap(controller.DebugButton().Transform);
        // Beside the panel, on the dimmed background.
        m_f.Tap(new Vector2(1800f, 100f));
        Assert.False(controller.IsDebugMenuShown());
        Assert.False(background.ActiveSelf);
    }

    [Fact]
    public void WithoutABackgroundShowingAndHidingTouchOnlyTheRootSection()
    {
        Canvas canvas = UiFactory.CreateCanvas("Canvas");
        RectTransform panel = UiFactory.CreateRect("Panel", canvas.RectTransform);
        RectTransform button = UiFactory.CreateRect("Button", canvas.RectTransform);
        var controller = canvas.SceneObject.AddComponent(new DebugMenuController(panel, DebugMenuTemplates.Build(), button, null, [() => new RecordingMenu("A", m_log)]));
        SceneObject root = RootSection(controller).SceneObject;
        List<SceneObject> others = canvas.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.SceneObject).Where(o => o != root).ToList();
        // ToList reads the states now; a lazy query would run only at the final assertion and
        // compare the later states with themselves.
        List<bool> before = others.Select(o => o.ActiveSelf).ToList();

        controller.SetDebugMenuShown(true);
        Assert.True(root.ActiveSelf);
        controller.SetDebugMenuShown(false);
        Assert.False(root.ActiveSelf);
        Assert.Equal(before, others.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void OpeningASectionClosesItsOpenSiblingAndClosingItLeavesBothClosed()
    {
        DebugMenuController controller = Controller("A", "B");
        controller.SetDebugMenuShown(true);
        m_f.Frames();
        m_log.Clear();

        m_f.Tap(Toggle(controller, "A").Transform);
        Assert.True(SectionOf(controller, "A").ActiveSelf);
        m_f.Tap(Toggle(controller, "B").Transform);
        Assert.False(SectionOf(controller, "A").ActiveSelf);
        Assert.True(SectionOf(controller, "B").ActiveSelf);
        m_f.Tap(Toggle(controller, "B").Transform);
        Assert.False(SectionOf(controller, "A").ActiveSelf);
        Assert.False(SectionOf(controller, "B").ActiveSelf);
        m_f.Frames(2);
        // A was closed by opening B and not by a tap of its own, so its toggle must have followed
        // the section to off.
        Assert.False(Toggle(controller, "A").SceneObject.GetComponent<Engine.UI.Toggle>()!.IsOn);

        // How many Update entries there are depends on the frames run, so they are left out of the
        // comparison.
        List<string> notifications = m_log.Where(l => !l.EndsWith(".Update")).ToList();
        // The second row is the tap on B: A gets both closing calls before B gets its opening
        // ones.
        Assert.Equal(new[]
        {
            "A.OnEnable", "A.OnEnabledChanged(True)",
            "A.OnEnabledChanged(False)", "A.OnDisable", "B.OnEnable", "B.OnEnabledChanged(True)",
            "B.OnEnabledChanged(False)", "B.OnDisable",
        }, notifications);
    }

    [Fact]
    public void MenuUpdatesOnlyWhileItsSectionIsOpenAndTheSectionStaysOpenAcrossClosingThePanel()
    {
        DebugMenuController controller = Controller("A");
        controller.SetDebugMenuShown(true);
        m_f.Frames();
        m_f.Tap(Toggle(controller, "A").Transform);
        // Cleared after the tap, so that the count covers the three frames below alone.
        m_log.Clear();
        m_f.Frames(3);
        Assert.Equal(3, m_log.Count(l => l == "A.Update"));

        m_f.Tap(controller.DebugButton().Transform);
        m_log.Clear();
        m_f.Frames(3);
        Assert.DoesNotContain("A.Update", m_log);

        m_f.Tap(controller.DebugButton().Transform);
        // Hiding the panel silenced the menu without closing its section, so showing the panel
        // again brings the section back with no tap on its toggle.
        Assert.True(SectionOf(controller, "A").ActiveInHierarchy);
        Assert.True(Toggle(controller, "A").SceneObject.GetComponent<Engine.UI.Toggle>()!.IsOn);
    }

    [Fact]
    public void DebugButtonVerticalAnchorMovesOnlyTheVerticalParts()
    {
        DebugMenuController controller = Controller("A");
        var button = (RectTransform)controller.DebugButton().Transform;
        // Three different x values reveal a horizontal part that is overwritten or swapped, while
        // y starts at 1 so that the move to 0 shows.
        button.SetAnchors(new Vector2(0.2f, 1f), new Vector2(0.3f, 1f), new Vector2(0.4f, 1f));
        controller.SetDebugButtonVerticalAnchor(0f);
        Assert.Equal((new Vector2(0.2f, 0f), new Vector2(0.3f, 0f), new Vector2(0.4f, 0f)), (button.AnchorMin, button.AnchorMax, button.Pivot));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ButtonClosesThePanelOfEveryControllerOnlyWithHideMenuOnClick(bool hide)
    {
        var openDuringClick = new List<bool>();
        // Declared before Build because the click handler captures it; it is assigned by the time
        // a tap can run the handler.
        DebugMenuController? first = null;
        void Build(IContainer c)
        {
            IButton button = c.Button("Go").OnClick(() => openDuringClick.Add(first!.IsDebugMenuShown()));
            if (hide) button.HideMenuOnClick();
        }
        first = DebugMenuCanvas.Create([() => new RecordingMenu("A", m_log, Build)]);
        DebugMenuController second = Controller("Other");
        first.SetDebugMenuShown(true);
        second.SetDebugMenuShown(true);
        // Both panels open at the same place: keep the first one's on top.
        second.SceneObject.GetComponent<Canvas>()!.SortingOrder = DebugMenuCanvas.SortingOrder - 1;
        m_f.Frames();
        m_f.Tap(Toggle(first, "A").Transform);
        // Inactive objects are not searched here, so Single holds only once the tap on A's toggle
        // has opened the section with "Go".
        m_f.Tap(first.SceneObject.GetComponentsInChildren<DefaultButton>().Single().Transform);

        // One entry of true means that the handler ran once and saw the panel still open: hiding
        // comes after the click action.
        Assert.Equal(new[] { true }, openDuringClick);
        Assert.Equal(!hide, first.IsDebugMenuShown());
        // The second controller's button was never tapped, yet it closes along with the first when
        // hide is true.
        Assert.Equal(!hide, second.IsDebugMenuShown());
    }

    [Fact]
    public void TableHoldsOneFactoryForEachPublicConcreteMenuClassAndNothingElse()
    {
        Type[] menuClasses = typeof(ADebugMenu).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(ADebugMenu)) && !t.IsAbstract && t.IsVisible).OrderBy(t => t.FullName).ToArray();
        // Both sides are sorted by full name, so the table's own order is not checked, but a class
        // listed twice or left out fails the comparison.
        Type[] listed = DebugMenuTable.Menus.Select(create => create().GetType()).OrderBy(t => t.FullName).ToArray();
        Assert.Equal(menuClasses, listed);
        // Keeps the test from passing on two empty lists.
        Assert.Contains(typeof(PlayerProgressDebugMenu), listed);
    }

    [Fact]
    public void TheProgramsMenuIsCalledGeneral() => Assert.Equal("General", new PlayerProgressDebugMenu().Name());
}
