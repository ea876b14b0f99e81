using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game;
using Microsoft.Xna.Framework;
using VModules.SafeArea;

namespace DebugMenu.Tests;

/// <summary>
/// A small front-end screen kept inside the device's safe area: a backdrop over the whole screen and, in a
/// safe-area container, a framed panel with the title, a button and accent markers in its four corners.
/// The title, button and markers can be hidden from the debug menu.
/// </summary>
internal static class SafeAreaTestScreen
{
    public const float MarkerSize = 48f;
    public static readonly string[] Markers = ["Marker BL", "Marker TL", "Marker TR", "Marker BR"];

    public static Canvas Build()
    {
        Canvas canvas = UiFactory.CreateCanvas("Front End");
        UiFactory.CreateImage(canvas.RectTransform, "Backdrop", UiStyle.Backdrop).RectTransform.Stretch();

        RectTransform safeArea = UiFactory.CreateRect("Safe Area", canvas.RectTransform);
        safeArea.SceneObject.AddComponent<SafeAreaContainer>();
        UiFactory.CreatePanel(safeArea, "Frame").RectTransform.Stretch();

        RectTransform hud = UiFactory.CreateRect("Hud", safeArea);
        hud.Stretch();
        hud.SceneObject.AddComponent<InvisibleUI>();
        Label title = UiFactory.CreateLabel(hud, "Puppet Duel", UiStyle.TitleSize, bold: true, TextAnchor.MiddleCenter, "Title");
        title.RectTransform.Stretch(bottom: 500f, top: 300f);
        Button play = UiFactory.CreateButton(hud, "PLAY", name: "Play");
        play.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        play.RectTransform.AnchoredPosition = new Vector2(0f, 160f);
        for (int i = 0; i < Markers.Length; i++)
        {
            var corner = new Vector2(i >= 2 ? 1f : 0f, i is 1 or 2 ? 1f : 0f);
            Image marker = UiFactory.CreatePanel(hud, Markers[i], UiStyle.Accent);
            marker.RectTransform.SetAnchors(corner, corner, corner);
            marker.RectTransform.SizeDelta = new Vector2(MarkerSize, MarkerSize);
        }
        canvas.SceneObject.AddComponent<SafeAreaOutline>().safeArea = safeArea;
        return canvas;
    }

    /// <summary>Draws the screen and safe-area outlines with the hatched border, as the authoring view would.</summary>
    private sealed class SafeAreaOutline : Behaviour
    {
        public RectTransform safeArea = null!;

        protected override void LateUpdate() =>
            Utils.DrawSafeAreaWithBorders(Utils.GetScreenRect((RectTransform)Transform), Utils.GetScreenRect(safeArea));
    }
}
