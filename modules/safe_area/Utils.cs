using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace VModules.SafeArea;

/// <summary>Safe-area insets of the device, screen rectangles of interface elements, and drawings of both for authoring.</summary>
public static class Utils
{
    private const int MinHatchSteps = 100;
    private const int MaxHatchSteps = 500;

    /// <summary>The device's insets in screen pixels; right and top never go below 0 when the safe area overhangs the screen.</summary>
    public static SafeAreaOffsets GetSafeAreaOffsets()
    {
        DeviceInfo device = Runtime.Current.Device;
        Rect safe = device.SafeArea;
        return new SafeAreaOffsets(safe.XMin, MathF.Max(device.ScreenWidth - safe.XMax, 0f), safe.YMin, MathF.Max(device.ScreenHeight - safe.YMax, 0f));
    }

    /// <summary>The insets in the units of <paramref name="transform"/>: canvas units for an element scaled like its root canvas.</summary>
    public static SafeAreaOffsets GetScaledSafeAreaOffsets(Canvas rootCanvas, Transform transform)
    {
        Vector3 own = transform.LossyScale;
        Vector3 canvas = rootCanvas.Transform.LossyScale;
        Vector2 ratio = new Vector2(own.X / canvas.X, own.Y / canvas.Y) / rootCanvas.ScaleFactor;
        return GetSafeAreaOffsets() * ratio;
    }

    /// <summary>The rectangle in world space (screen pixels under a screen canvas), from its lower-left corner.</summary>
    public static Rect GetScreenRect(RectTransform rectTransform) => GetScreenRect(rectTransform, default);

    /// <summary>The rectangle inset by <paramref name="offsets"/>, in world space.</summary>
    public static Rect GetScreenRect(RectTransform rectTransform, SafeAreaOffsets offsets)
    {
        Rect local = rectTransform.Rect;
        Vector3 first = rectTransform.TransformPoint(new Vector3(local.XMin + offsets.left, local.YMin + offsets.bottom, 0f));
        Vector3 second = rectTransform.TransformPoint(new Vector3(local.XMax - offsets.right, local.YMax - offsets.top, 0f));
        return new Rect(first.X, first.Y, second.X - first.X, second.Y - first.Y);
    }

    /// <summary>The outline of <paramref name="rect"/> in the current debug-line colour.</summary>
    public static void DrawRect(Rect rect)
    {
        DebugLines lines = Lines();
        lines.AddScreenLine(new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMax, rect.YMin));
        lines.AddScreenLine(new Vector2(rect.XMax, rect.YMin), new Vector2(rect.XMax, rect.YMax));
        lines.AddScreenLine(new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMin, rect.YMax));
        lines.AddScreenLine(new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMin, rect.YMin));
    }

    /// <summary>The border between the screen and the safe area hatched in half-transparent red; the screen outlined red, the safe area green.</summary>
    public static void DrawSafeAreaWithBorders(Rect fullScreen, Rect safeArea)
    {
        DebugLines lines = Lines();
        lines.Color = new Color(1f, 0f, 0f, 0.5f);
        DrawSafeAreaGrid(fullScreen, safeArea, 45f);
        lines.Color = Color.Red;
        DrawRect(fullScreen);
        lines.Color = new Color(0, 255, 0);
        DrawRect(safeArea);
    }

    /// <summary>
    /// Parallel lines at <paramref name="rotation"/> degrees across <paramref name="fullScreen"/>, leaving out their
    /// parts inside <paramref name="safeArea"/>; about three lines per mean border width, 100 to 500 steps across.
    /// </summary>
    public static void DrawSafeAreaGrid(Rect fullScreen, Rect safeArea, float rotation)
    {
        float radians = MathHelper.ToRadians(rotation);
        var u = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var w = new Vector2(-u.Y, u.X);

        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new Vector2(fullScreen.XMin, fullScreen.YMin);
        corners[1] = new Vector2(fullScreen.XMax, fullScreen.YMin);
        corners[2] = new Vector2(fullScreen.XMax, fullScreen.YMax);
        corners[3] = new Vector2(fullScreen.XMin, fullScreen.YMax);
        Vector2 c0 = corners[0];
        float lo = Vector2.Dot(c0, w);
        float hi = lo;
        for (int i = 1; i < 4; i++)
        {
            float projection = Vector2.Dot(corners[i], w);
            if (projection < lo)
            {
                lo = projection;
                c0 = corners[i];
            }
            hi = MathF.Max(hi, projection);
        }

        float diagonal = fullScreen.Size.Length();
        float border = (MathF.Abs(fullScreen.XMin - safeArea.XMin) + MathF.Abs(fullScreen.XMax - safeArea.XMax)
            + MathF.Abs(fullScreen.YMin - safeArea.YMin) + MathF.Abs(fullScreen.YMax - safeArea.YMax)) * 0.25f;
        if (border <= 0f) return;
        int steps = Math.Clamp((int)MathF.Ceiling((hi - lo) / (border / 3f)), MinHatchSteps, MaxHatchSteps);

        DebugLines lines = Lines();
        for (int j = 0; j <= steps; j++)
        {
            Vector2 centre = c0 + w * ((j + 0.5f) * (hi - lo) / steps);
            Vector2 p1 = centre - u * diagonal;
            Vector2 p2 = centre + u * diagonal;
            if (!LineCollision(fullScreen, ref p1, ref p2)) continue;
            Vector2 q1 = p1;
            Vector2 q2 = p2;
            if (LineCollision(safeArea, ref q1, ref q2))
            {
                lines.AddScreenLine(p1, q1);
                lines.AddScreenLine(q2, p2);
            }
            else
            {
                lines.AddScreenLine(p1, p2);
            }
        }
    }

    /// <summary>Liang–Barsky: clips the segment a–b to <paramref name="rect"/>; false (and a, b untouched) when nothing is left.</summary>
    public static bool LineCollision(Rect rect, ref Vector2 a, ref Vector2 b)
    {
        Vector2 d = b - a;
        float u1 = 0f;
        float u2 = 1f;
        if (!ClipEdge(-d.X, a.X - rect.XMin, ref u1, ref u2)) return false;
        if (!ClipEdge(d.X, rect.XMax - a.X, ref u1, ref u2)) return false;
        if (!ClipEdge(-d.Y, a.Y - rect.YMin, ref u1, ref u2)) return false;
        if (!ClipEdge(d.Y, rect.YMax - a.Y, ref u1, ref u2)) return false;
        Vector2 start = a;
        a = start + d * u1;
        b = start + d * u2;
        return true;
    }

    /// <summary>"Prefix (left, top)" for the sides that are set, the bare prefix for none.</summary>
    public static string GenerateName(string prefix, bool left, bool right, bool bottom, bool top)
    {
        var sides = new List<string>(4);
        if (left) sides.Add("left");
        if (right) sides.Add("right");
        if (bottom) sides.Add("bottom");
        if (top) sides.Add("top");
        return sides.Count == 0 ? prefix : string.Format("{0} ({1})", prefix, string.Join(", ", sides));
    }

    private static bool ClipEdge(float p, float q, ref float u1, ref float u2)
    {
        // Parallel to this edge: outside it, or nothing to narrow.
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f)
        {
            if (t > u2) return false;
            u1 = MathF.Max(u1, t);
        }
        else
        {
            if (t < u1) return false;
            u2 = MathF.Min(u2, t);
        }
        return true;
    }

    private static DebugLines Lines() => Runtime.Current.Subsystem<DebugLines>();
}
