using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// Lines for debugging and authoring views, drawn on top of everything: in screen pixels (y up) or between
/// world points seen through the main camera; for the next drawn frame only, or until cleared.
/// </summary>
public sealed class DebugLines : ISubsystem<DebugLines>
{
    private readonly record struct Line(Vector3 A, Vector3 B, Color Color, float Width, bool World);

    private readonly List<Line> m_frameLines = new();
    private readonly List<Line> m_persistentLines = new();
    private readonly RenderSystem m_renderSystem;
    private readonly Vector3[] m_points = new Vector3[2];

    private DebugLines(Runtime runtime)
    {
        m_renderSystem = runtime.Subsystem<RenderSystem>();
        m_renderSystem.AddOverlaySource(Draw);
    }

    public static DebugLines Create(Runtime runtime) => new(runtime);

    /// <summary>Colour of the lines added from now on, straight alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Width in screen pixels of the lines added from now on.</summary>
    public float Width { get; set; } = 1f;

    public int Count => m_frameLines.Count + m_persistentLines.Count;

    public void AddScreenLine(Vector2 a, Vector2 b, bool persistent = false) =>
        (persistent ? m_persistentLines : m_frameLines).Add(new Line(new Vector3(a, 0f), new Vector3(b, 0f), Color, Width, World: false));

    public void AddWorldLine(Vector3 a, Vector3 b, bool persistent = false) =>
        (persistent ? m_persistentLines : m_frameLines).Add(new Line(a, b, Color, Width, World: true));

    public void ClearPersistent() => m_persistentLines.Clear();

    private void Draw(DrawList list)
    {
        Camera? camera = m_renderSystem.MainCamera;
        foreach (Line line in m_persistentLines) Emit(list, line, camera);
        foreach (Line line in m_frameLines) Emit(list, line, camera);
        m_frameLines.Clear();
    }

    private void Emit(DrawList list, Line line, Camera? camera)
    {
        if (line.World)
        {
            if (camera == null) return;
            Vector3 a = camera.WorldToScreenPoint(line.A);
            Vector3 b = camera.WorldToScreenPoint(line.B);
            if (a.Z <= 0f || b.Z <= 0f) return;
            m_points[0] = new Vector3(a.X, a.Y, 0f);
            m_points[1] = new Vector3(b.X, b.Y, 0f);
        }
        else
        {
            m_points[0] = line.A;
            m_points[1] = line.B;
        }
        LineStrip.Emit(list.Overlay, m_points, line.Width, line.Width, line.Color, line.Color, Vector3.UnitZ, eyeIsDirection: true, int.MaxValue, 0);
    }
}
