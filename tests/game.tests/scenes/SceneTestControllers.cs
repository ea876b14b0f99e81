/*
 * Supplies the controllers that the scene tests load, each differing in what its attributes
 * declare: name, start-up mark, priority or locations. Most have no body, because the settings
 * hand-over comes from SceneController. SceneFixture registers scenes for them under the declared
 * names, so a name changed here must change there too.
 */
namespace Game.Tests;

internal sealed class TestSettings : SceneSettings
{
}

[SceneName("FullA"), SceneStartUp]
internal sealed class FullAController : SceneController<FullAController, TestSettings>
{
    public TestSettings? SettingsAtAwake { get; private set; }

    /// <summary>
    /// Reads the settings during waking, so a test can tell whether they were already there at that
    /// point and not just by the time it looks.
    /// </summary>
    protected override void OnAwake() => SettingsAtAwake = settings;
}

[SceneName("FullB")]
internal sealed class FullBController : SceneController<FullBController, TestSettings>;

[SceneName("FullC")]
internal sealed class FullCController : SceneController<FullCController, TestSettings>;

/// <summary>
/// The priority also ranks full scenes among themselves: 5 puts this one before FullB and FullC,
/// which have the default 0.
/// </summary>
[SceneName("FullHigh"), ScenePopupPriority(5)]
internal sealed class FullHighController : SceneController<FullHighController, TestSettings>;

[SceneName("Popup")]
internal sealed class PopupController : SceneController<PopupController, TestSettings>;

[SceneName("PopupTwin")]
internal sealed class PopupTwinController : SceneController<PopupTwinController, TestSettings>;

[SceneName("PopupHigh"), ScenePopupPriority(5)]
internal sealed class PopupHighController : SceneController<PopupHighController, TestSettings>;

/// <summary>
/// Of the two locations only FullB can be opened, as UnnamedController declares no scene. Priority
/// 10 is the highest here, so yielding to FullB cannot be put down to a low priority.
/// </summary>
[SceneName("PopupOnB"), ScenePopupLocations(typeof(UnnamedController), typeof(FullBController)), ScenePopupPriority(10)]
internal sealed class PopupOnBController : SceneController<PopupOnBController, TestSettings>;

/// <summary>Opened only by the engine, like the welcome scene when loaded directly.</summary>
[SceneName("Detached")]
internal sealed class DetachedController : SceneController<DetachedController, TestSettings>;

/// <summary>Its scene is registered but holds no such controller.</summary>
[SceneName("Empty")]
internal sealed class AbsentController : SceneController<AbsentController, TestSettings>;

/// <summary>
/// SceneFixture registers no scene of this name, so a request for it fails.
/// </summary>
[SceneName("NoSuchScene")]
internal sealed class UnregisteredController : SceneController<UnregisteredController, TestSettings>;

/// <summary>
/// Has no attributes on purpose: it stands for missing declarations, and requests for it are
/// refused.
/// </summary>
internal sealed class UnnamedController : SceneController<UnnamedController, TestSettings>;
