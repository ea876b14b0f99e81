using Microsoft.Xna.Framework;

namespace Engine.Rendering;

/// <summary>
/// A polyline through world-space points, drawn as quads turned to face the camera. Width and colour
/// run from their start to their end values along the line's length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] m_positions = new Vector3[2];
    private int m_count = 2;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Straight alpha.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Number of points; growing keeps the existing points and adds points at the origin.</summary>
    public int PositionCount
    {
        get => m_count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > m_positions.Length) Array.Resize(ref m_positions, Math.Max(value, m_positions.Length * 2));
            if (value > m_count) Array.Clear(m_positions, m_count, value - m_count);
            m_count = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return m_positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        m_positions[index] = position;
    }

    /// <summary>Replaces all points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(m_positions);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line on '{Name}' has {m_count} points.");
    }

    internal override void Emit(Camera camera, List<DrawCommand> world)
    {
        Vector3 eye = camera.Orthographic ? -camera.Transform.Forward : camera.Transform.Position;
        LineStrip.Emit(world, m_positions.AsSpan(0, m_count), StartWidth, EndWidth, Tint(StartColor), Tint(EndColor),
            eye, camera.Orthographic, SortingLayer, SortingOrder);
    }
}
