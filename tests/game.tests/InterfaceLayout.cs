using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>
/// What a player sees of the interface on screen, checked for faults: every control (buttons, fields, sticks),
/// every health bar and every line of text outside the controls must lie inside the device's safe area, no two of them may cover each
/// other (a piece and what holds it excepted, and a text and its own drop shadow), and no text may be drawn too small to read. Pieces hidden by a
/// canvas group, fully transparent or empty are not seen and not checked; text is taken where its lines are
/// drawn, cut by the masks above it.
/// </summary>
internal static class InterfaceLayout
{
    /// <summary>Overlaps and overhangs below this many pixels are rounding, not faults.</summary>
    private const float Tolerance = 0.5f;

    /// <summary>Smaller text than this many pixels cannot be read.</summary>
    private const float SmallestTextPixels = 9f;

    /// <summary>
    /// Every fault of the interface as it stands in <paramref name="runtime"/>, one line each; none when it is sound. With
    /// <paramref name="within"/>, only that canvas's pieces: a screen laid over the others covers them by design.
    /// </summary>
    public static List<string> Faults(Runtime runtime, Canvas? within = null)
    {
        Rect safe = runtime.Device.SafeArea;
        List<Piece> pieces = Pieces(runtime, within);
        var faults = new List<string>();
        foreach (Piece piece in pieces)
        {
            Rect r = piece.Bounds;
            if (r.XMin < safe.XMin - Tolerance || r.YMin < safe.YMin - Tolerance || r.XMax > safe.XMax + Tolerance || r.YMax > safe.YMax + Tolerance)
            {
                faults.Add($"{piece.Path} at {Show(r)} leaves the safe area {Show(safe)}");
            }
            if (piece.Source is Label label && label.ShownFontSize * ScaleOf(label) < SmallestTextPixels)
            {
                faults.Add($"{piece.Path} is drawn {label.ShownFontSize * ScaleOf(label):0.#} px high");
            }
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            for (int j = i + 1; j < pieces.Count; j++)
            {
                Piece a = pieces[i], b = pieces[j];
                if (!a.Seen || !b.Seen || Holds(a.Source.Transform, b.Source.Transform) || Holds(b.Source.Transform, a.Source.Transform)) continue;
                if (a.Source is Label first && b.Source is Label second && first.ShownText == second.ShownText) continue;
                Rect both = Intersection(a.Bounds, b.Bounds);
                if (both.Width > Tolerance && both.Height > Tolerance) faults.Add($"{a.Path} at {Show(a.Bounds)} covers {b.Path} at {Show(b.Bounds)}");
            }
        }
        return faults;
    }

    private static List<Piece> Pieces(Runtime runtime, Canvas? within)
    {
        var pieces = new List<Piece>();
        foreach (Behaviour b in runtime.Scenes.FindAll<Behaviour>())
        {
            if (!b.IsActiveAndEnabled || b.Transform is not RectTransform rect || Canvas.FindFor(b.Transform) is not { } canvas || Alpha(b.Transform) <= 0.01f) continue;
            if (within != null && canvas.RootCanvas != within) continue;
            switch (b)
            {
                case Selectable selectable:
                    Graphic? look = selectable.TargetGraphic ?? selectable.GetComponent<Graphic>();
                    pieces.Add(new Piece(b, rect.GetWorldRect(), look is not null && look.Color.A > 0));
                    break;
                case Joystick or HealthBarController:
                    pieces.Add(new Piece(b, rect.GetWorldRect(), true));
                    break;
                case Label label when label.Color.A > 0 && !string.IsNullOrWhiteSpace(label.ShownText) && label.SceneObject.GetComponentInParent<Selectable>() == null:
                    pieces.Add(new Piece(b, Masked(label, WorldBounds(rect, label.TextBounds)), true));
                    break;
            }
        }
        return pieces;
    }

    private static float ScaleOf(Label label) => Canvas.FindFor(label.Transform)!.ScaleFactor;

    /// <summary>The product of the canvas groups' alphas on and above <paramref name="transform"/>.</summary>
    private static float Alpha(Transform transform)
    {
        float alpha = 1f;
        for (Transform? t = transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.Alpha;
        }
        return alpha;
    }

    private static Rect Masked(Label label, Rect bounds)
    {
        for (Transform? t = label.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } && t is RectTransform mask) bounds = Intersection(bounds, mask.GetWorldRect());
        }
        return bounds;
    }

    private static Rect WorldBounds(RectTransform rect, Rect local)
    {
        Matrix world = rect.LocalToWorld;
        Vector3 a = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0f), world);
        Vector3 b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0f), world);
        return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    private static string Show(Rect r) => $"({r.XMin:0.#}, {r.YMin:0.#})-({r.XMax:0.#}, {r.YMax:0.#})";

    private static bool Holds(Transform outer, Transform inner)
    {
        for (Transform? t = inner.Parent; t != null; t = t.Parent)
        {
            if (t == outer) return true;
        }
        return false;
    }

    private static Rect Intersection(Rect a, Rect b)
    {
        Vector2 min = Vector2.Max(a.Min, b.Min);
        return Rect.FromMinMax(min, Vector2.Max(min, Vector2.Min(a.Max, b.Max)));
    }

    /// <param name="Seen">Whether it is drawn at all; an invisible control (a tap-anywhere area) may lie under others.</param>
    private readonly record struct Piece(Behaviour Source, Rect Bounds, bool Seen)
    {
        public string Path
        {
            get
            {
                string path = Source.Name;
                for (Transform? t = Source.Transform.Parent; t != null && path.Count(c => c == '/') < 2; t = t.Parent) path = t.SceneObject.Name + "/" + path;
                return Source is Label label ? $"{path} \"{label.ShownText.Replace('\n', ' ')}\"" : path;
            }
        }
    }
}
