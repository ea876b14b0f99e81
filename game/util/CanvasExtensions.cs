using Engine.UI;

namespace Game;

public static class CanvasExtensions
{
    /// <summary>The nearest canvas on the rectangle's own object or its ancestors.</summary>
    public static bool TryToFindCanvas(this RectTransform rectTransform, out Canvas? canvas)
    {
        canvas = rectTransform.SceneObject.GetComponentInParent<Canvas>();
        return canvas != null;
    }

    public static Canvas? GetCanvas(this RectTransform rectTransform) =>
        rectTransform.TryToFindCanvas(out Canvas? canvas) ? canvas : null;
}
