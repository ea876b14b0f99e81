using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Fills the frame's draw list: the world renderers through the main camera, then every overlay source
/// (interface canvases, debug drawing) in the order they were added.
/// </summary>
public sealed class RenderSystem : ISubsystem<RenderSystem>
{
    private readonly List<Action<DrawList>> m_overlaySources = new();

    private RenderSystem(Runtime runtime) => Runtime = runtime;

    public static RenderSystem Create(Runtime runtime) => new(runtime);

    public Runtime Runtime { get; }

    public void AddOverlaySource(Action<DrawList> source) => m_overlaySources.Add(source);

    public void Collect(DrawList list)
    {
        list.Clear();
        foreach (Action<DrawList> source in m_overlaySources) source(list);
    }
}
