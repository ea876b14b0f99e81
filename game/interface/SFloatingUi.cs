using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>Gives every fighter an interface piece and keeps each piece over the point of the world it follows.</summary>
public sealed class SFloatingUi : IEcsRunSystem
{
    // A piece whose origin is gone lingers this long, so numbers on it can finish.
    private const float OrphanLifetime = 5f;

    private RenderSystem m_render = null!;
    private InterfaceLinking m_interface = null!;
    private EcsFilter<CPlayer>.Exclude<CFloatingUi> m_everybodyToSetUp = null!;
    private EcsFilter<CFloatingUi>.Exclude<CDestroyAfter> m_ui = null!;

    public void Run()
    {
        foreach (EcsEntity entity in m_everybodyToSetUp) SetUpEntity(entity, entity.Get<CPlayer>());

        foreach (EcsEntity entity in m_ui)
        {
            ref CFloatingUi ui = ref entity.Get<CFloatingUi>();
            if (!ui.originTransform.IsAlive())
            {
                entity.Get<CDestroyAfter>().timer = OrphanLifetime;
                if (ui.container.IsAlive()) ui.container.SceneObject.Destroy(OrphanLifetime);
                continue;
            }
            if (!ui.container.IsAlive() || ui.container.GetCanvas() is not { } canvas) continue;
            ui.container.AnchoredPosition = WorldToCanvas(canvas, ui.originTransform.Position, m_render.MainCamera);
        }
    }

    /// <summary>A new piece under the floating container that follows the fighter's torso.</summary>
    public void SetUpEntity(EcsEntity entity, in CPlayer player)
    {
        var piece = (RectTransform)SceneObject.Instantiate(m_interface.floatingUiPiecePrefab.SceneObject, m_interface.floatingUiContainer).Transform;
        ref CFloatingUi ui = ref entity.Get<CFloatingUi>();
        ui.container = piece;
        // Without an origin the piece, and with it the entity, would be dropped as orphaned.
        RigidBody2D? torso = player.playerController.IsAlive() ? player.playerController.physics.body : null;
        ui.originTransform = torso.IsAlive() ? torso!.Transform : null!;
    }

    /// <summary>
    /// The offset of a world point from the canvas's centre, in canvas units, as the camera (by default
    /// the main camera) sees it. With no camera at all: "No camera!" and an infinite position.
    /// </summary>
    public static Vector2 WorldToCanvas(Canvas canvas, Vector3 worldPosition, Camera? camera = null)
    {
        camera ??= Camera.Main;
        if (camera == null)
        {
            Log.Error("No camera!");
            return new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        }
        Vector3 viewport = camera.WorldToViewportPoint(worldPosition);
        Vector2 size = canvas.RectTransform.Rect.Size;
        return new Vector2(viewport.X * size.X - size.X * 0.5f, viewport.Y * size.Y - size.Y * 0.5f);
    }
}
