using Engine.Core;
using Engine.Ecs;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The report's "controls" section: what the local player's controls do in the match now, read where the game
/// keeps it (both sticks, the throwing arm, the flight path, the fighter's torso, the play and continue buttons)
/// and the screen's size.
/// </summary>
public static class ControlsReport
{
    public static void Register(Runtime runtime) => runtime.Subsystem<RunReport>().SetSection("controls", () => Read(runtime));

    private static object Read(Runtime runtime)
    {
        var screen = new[] { runtime.Device.ScreenWidth, runtime.Device.ScreenHeight };
        GameSimulation? match = runtime.Scenes.FindFirst<GameSimulation>();
        EcsWorld? world = match?.GetWorld();
        if (match == null || world is not { IsAlive: true }) return new { inMatch = false, screen };

        InterfaceLinking links = match.interfaceLinking;
        bool armUp = false;
        foreach (EcsEntity hand in world.GetFilter<EcsFilter<CThrowingHand>>())
        {
            ref CThrowingHand throwing = ref hand.Get<CThrowingHand>();
            if (throwing.ePlayer.IsAlive && throwing.ePlayer.Has<CLocalPlayer>()) armUp = throwing.wasInThrowingPosition;
        }
        float[]? torso = null;
        foreach (EcsEntity player in world.GetFilter<EcsFilter<CPlayer, CLocalPlayer>>())
        {
            Vector2 at = player.Get<CPlayer>().playerController.physics.body.Position;
            torso = [Round(at.X), Round(at.Y)];
        }
        return new
        {
            inMatch = true,
            screen,
            paused = world.GetFilter<EcsFilter<CGamePaused>>().Count > 0,
            playPressed = links.preFightPlayButton.IsAlive() && links.preFightPlayButton.alreadyPressed,
            sticksShown = links.movementJoystick.SceneObject.ActiveInHierarchy,
            moveStick = Axes(links.movementJoystick.Direction),
            throwStick = Axes(links.aimingIndicator.Joystick.Direction),
            moveStickAt = Place(links.movementJoystick),
            throwStickAt = Place(links.aimingIndicator.Joystick),
            playAt = links.preFightPlayButton.IsAlive() ? Centre(links.preFightPlayButton) : null,
            // The result panel's content, with its button, is active only while the result shows.
            continueAt = links.resultScreen.IsAlive() && links.resultScreen.GetComponentInChildren<Button>() is { } next ? Centre(next) : null,
            armUp,
            pathShown = links.aimingIndicator.PathShown,
            torso,
        };
    }

    private static float[] Axes(Vector2 v) => [Round(v.X), Round(v.Y)];

    private static float[] Centre(Behaviour element) => Axes(((RectTransform)element.Transform).GetWorldRect().Center);

    /// <summary>Where a stick is on the screen (pixels, y up): its centre and radius.</summary>
    private static float[] Place(Joystick stick) => [Round(stick.ScreenCenter.X), Round(stick.ScreenCenter.Y), Round(stick.ScreenRadius)];

    private static float Round(float value) => MathF.Round(value, 3);
}
