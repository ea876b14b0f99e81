/*
 * Gives scene tests a runtime of their own, with a headless host to step it and a log sink to
 * inspect. The constructor resets the static scene manager, makes the runtime current and
 * registers the scenes; a test then calls Request, advances with Frames and looks at Queue, Loaded
 * or OpenScenes. Dispose resets the static manager again, so one fixture must be finished before
 * the next begins.
 */
using Engine.Core;

namespace Game.Tests;

/// <summary>A fresh runtime whose registered scenes each hold one test controller, and a fresh scene manager.</summary>
internal sealed class SceneFixture : IDisposable
{
    public SceneFixture()
    {
        // Static state from an earlier test has to go before the new runtime becomes current.
        Scenes.ResetForTests();
        Runtime = new Runtime(1);
        Runtime.MakeCurrent();
        Runtime.Logger.AddSink(Log);
        Host = new HeadlessHost(Runtime);

        Register<FullAController>("FullA");
        Register<FullBController>("FullB");
        Register<FullCController>("FullC");
        Register<FullHighController>("FullHigh");
        Register<PopupController>("Popup");
        Register<PopupTwinController>("PopupTwin");
        Register<PopupHighController>("PopupHigh");
        Register<PopupOnBController>("PopupOnB");
        Register<DetachedController>("Detached");
        // AbsentController declares this name, but the scene's single object has no controller, so
        // a finished load leaves nobody to take the request.
        Runtime.Scenes.Register("Empty", _ => new SceneObject("Nothing"));
        // Subscribed before a test can load anything. Loaded also keeps scenes that were since
        // replaced, while OpenScenes lists just those open now.
        Runtime.Scenes.SceneLoaded += (scene, _) => Loaded.Add(scene.Name);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; } = new();

    /// <summary>Names of the scenes in the order the engine reported them loaded.</summary>
    public List<string> Loaded { get; } = new();

    public IReadOnlyList<QueuedScene> Queue => Scenes.manager.Queue;

    public void Frames(int count = 1) => Host.Step(count);

    public List<string> OpenScenes()
    {
        var names = new List<string>();
        for (int i = 0; i < Runtime.Scenes.SceneCount; i++) names.Add(Runtime.Scenes.GetSceneAt(i).Name);
        return names;
    }

    /// <summary>
    /// Throws instead of returning null, so a scene that failed to load is reported by its
    /// controller's name.
    /// </summary>
    public T Controller<T>() where T : Behaviour => Runtime.Scenes.FindFirst<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is loaded.");

    /// <summary>Requests a test scene by name: "Full..." as a full scene, "Popup..." as a popup.</summary>
    public void Request(string sceneName)
    {
        var settings = new TestSettings();
        switch (sceneName)
        {
            case "FullA": Scenes.SwitchTo<FullAController, TestSettings>(settings); break;
            case "FullB": Scenes.SwitchTo<FullBController, TestSettings>(settings); break;
            case "FullC": Scenes.SwitchTo<FullCController, TestSettings>(settings); break;
            case "FullHigh": Scenes.SwitchTo<FullHighController, TestSettings>(settings); break;
            case "Popup": Scenes.OpenPopup<PopupController, TestSettings>(settings); break;
            case "PopupTwin": Scenes.OpenPopup<PopupTwinController, TestSettings>(settings); break;
            case "PopupHigh": Scenes.OpenPopup<PopupHighController, TestSettings>(settings); break;
            case "PopupOnB": Scenes.OpenPopup<PopupOnBController, TestSettings>(settings); break;
            default: throw new ArgumentException($"No test scene '{sceneName}'.", nameof(sceneName));
        }
    }

    public void Dispose() => Scenes.ResetForTests();

    /// <summary>
    /// The factory runs at load time, so each load gets a new object and controller.
    /// </summary>
    private void Register<T>(string name) where T : Behaviour, new() =>
        Runtime.Scenes.Register(name, _ => new SceneObject(name + " controller").AddComponent<T>());
}
