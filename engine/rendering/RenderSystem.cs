using System.Runtime.InteropServices;
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// Fills the frame's draw list: the world renderers through the main camera, then every overlay source
/// (interface canvases, debug drawing) in the order they were added. Renderers and cameras register
/// themselves while enabled, so a frame never walks the scene.
/// </summary>
public sealed class RenderSystem : ISubsystem<RenderSystem>
{
    private readonly List<Action<DrawList>> m_overlaySources = new();
    private readonly List<Camera> m_cameras = new();
    private readonly List<Renderer?> m_renderers = new();
    private DrawOrder[] m_order = new DrawOrder[256];
    private DrawCommand[] m_sorted = new DrawCommand[256];
    private int m_holes;
    private bool m_emitting;

    private RenderSystem(Runtime runtime) => Runtime = runtime;

    public static RenderSystem Create(Runtime runtime) => new(runtime);

    public Runtime Runtime { get; }

    /// <summary>The first enabled camera, in the order cameras were enabled.</summary>
    public Camera? MainCamera => m_cameras.Count > 0 ? m_cameras[0] : null;

    public int RendererCount => m_renderers.Count - m_holes;

    /// <summary>Slots the renderer list holds, holes included.</summary>
    internal int RendererSlots => m_renderers.Count;

    public void AddOverlaySource(Action<DrawList> source) => m_overlaySources.Add(source);

    public void Collect(DrawList list)
    {
        list.Clear();
        Camera? camera = MainCamera;
        list.View = camera?.ViewMatrix ?? Matrix.Identity;
        list.Projection = camera?.ProjectionMatrix ?? Matrix.Identity;
        list.ClearColor = camera?.BackgroundColor ?? Color.Black;
        // Without a camera nothing in the world can be seen; overlays still draw.
        if (camera != null)
        {
            CompactRenderers();
            m_emitting = true;
            try
            {
                foreach (Renderer? renderer in m_renderers) renderer?.Emit(camera, list.World);
            }
            finally
            {
                m_emitting = false;
            }
            Sort(list.World);
        }
        foreach (Action<DrawList> source in m_overlaySources)
        {
            try
            {
                source(list);
            }
            catch (Exception e)
            {
                Runtime.Logger.Exception(e, "Overlay drawing");
            }
        }
        Sort(list.Overlay);
    }

    /// <summary>Sorts small keys, then moves each command once.</summary>
    private void Sort(List<DrawCommand> commands)
    {
        Span<DrawCommand> span = CollectionsMarshal.AsSpan(commands);
        if (m_order.Length < span.Length)
        {
            m_order = new DrawOrder[Math.Max(span.Length, m_order.Length * 2)];
            m_sorted = new DrawCommand[m_order.Length];
        }
        Span<DrawOrder> order = m_order.AsSpan(0, span.Length);
        for (int i = 0; i < span.Length; i++) order[i] = new DrawOrder(in span[i], i);
        order.Sort();
        for (int i = 0; i < order.Length; i++) m_sorted[i] = span[order[i].Index];
        m_sorted.AsSpan(0, span.Length).CopyTo(span);
    }

    internal void Add(Camera camera) => m_cameras.Add(camera);

    internal void Remove(Camera camera) => m_cameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        renderer.RegistrySlot = m_renderers.Count;
        m_renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        // A hole keeps the others in place (their order is the submission order), closed at the next collect,
        // or here once holes are half the list: a run that never collects (headless, no camera) must not grow it.
        m_renderers[renderer.RegistrySlot] = null;
        renderer.RegistrySlot = -1;
        m_holes++;
        if (!m_emitting && m_holes * 2 > m_renderers.Count) CompactRenderers();
    }

    private void CompactRenderers()
    {
        if (m_holes == 0) return;
        int write = 0;
        for (int read = 0; read < m_renderers.Count; read++)
        {
            Renderer? r = m_renderers[read];
            if (r == null) continue;
            r.RegistrySlot = write;
            m_renderers[write++] = r;
        }
        m_renderers.RemoveRange(write, m_renderers.Count - write);
        m_holes = 0;
    }
}
