using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// On the host, after the frame's physics steps: at the send rate, snapshots every fighter's bodies and health, the
/// weapons in flight, stuck and in hand, and the recent events, and sends it to the other players. Taken after the
/// steps, a snapshot shows what the inputs it says were applied did, in the frame they were applied.
/// </summary>
public sealed class SSnapshotCapture : IEcsRunSystem
{
    private VersusSession m_session = null!;
    private EcsFilter<CNetworkFighter, CPlayer, CHealth> m_fighters = null!;
    private EcsFilter<CWeapon> m_weapons = null!;
    private EcsFilter<CThrowingHand> m_hands = null!;

    public void Run()
    {
        MatchSnapshot? snapshot = m_session.Recorder?.SnapshotDue(m_session.NowMs, VersusSession.SendIntervalMs);
        if (snapshot == null) return;
        FillFighters(snapshot);
        FillWeapons(snapshot);
        m_session.SendSnapshot(snapshot);
    }

    /// <summary>Fighters in their snapshot order (their indices count from 0 without gaps).</summary>
    private void FillFighters(MatchSnapshot snapshot)
    {
        for (int index = 0; index < m_fighters.Count; index++)
        {
            foreach (EcsEntity entity in m_fighters)
            {
                ref CNetworkFighter fighter = ref entity.Get<CNetworkFighter>();
                if (fighter.index != index) continue;
                snapshot.Fighters.Add(new FighterState
                {
                    actor = fighter.actor,
                    health = entity.Get<CHealth>().current,
                    inputSequence = entity.Has<CRemotePlayer>() ? entity.Get<CRemotePlayer>().sticks.Applied : 0,
                    armReady = ArmReady(entity),
                    bodyCount = Math.Min(fighter.bodies.Length, SnapshotCodec.MaxBodiesPerFighter),
                });
                for (int b = 0; b < fighter.bodies.Length && b < SnapshotCodec.MaxBodiesPerFighter; b++) snapshot.Bodies.Add(MatchBodies.Pose(fighter.bodies[b]));
            }
        }
    }

    private void FillWeapons(MatchSnapshot snapshot)
    {
        foreach (EcsEntity weapon in m_weapons)
        {
            ref CWeapon w = ref weapon.Get<CWeapon>();
            if (!w.bladedWeapon.IsAlive() || !w.bladedWeapon.SceneObject.ActiveInHierarchy) continue;
            float fade = weapon.Has<CFadingWeapon>() ? Fade(weapon.Get<CFadingWeapon>()) : 0f;
            AddWeapon(snapshot, weapon.Get<CNetworkWeapon>().id, w.bladedWeapon, MatchBodies.StuckPin(w)?.ConnectedBody, fade);
        }
        foreach (EcsEntity hand in m_hands)
        {
            ref CThrowingHand t = ref hand.Get<CThrowingHand>();
            if (!t.attachedWeapon.IsAlive() || !t.ePlayer.Has<CNetworkFighter>()) continue;
            ushort id = (ushort)(HostRecorder.HeldWeaponIds + t.ePlayer.Get<CNetworkFighter>().index);
            AddWeapon(snapshot, id, t.attachedWeapon!, t.attachedWeapon!.GetComponent<FixedJoint2D>()?.ConnectedBody, 0f);
        }
    }

    /// <summary>A weapon held by a fighter's body goes with that body's pose; any other in the world's.</summary>
    private void AddWeapon(MatchSnapshot snapshot, ushort id, BladedWeapon view, RigidBody2D? holder, float fade)
    {
        if (snapshot.Weapons.Count == SnapshotCodec.MaxWeapons) return;
        RigidBody2D? body = view.GetComponent<RigidBody2D>();
        if (body == null) return;
        BodyState pose = MatchBodies.Pose(body);
        var state = new WeaponState { id = id, type = view.type, fighter = -1, body = -1, x = pose.x, y = pose.y, angle = pose.angle, fade = fade };
        if (MatchBodies.Find(m_fighters, holder, out EcsEntity fighter, out int bodyIndex))
        {
            BodyState holding = MatchBodies.Pose(fighter.Get<CNetworkFighter>().bodies[bodyIndex]);
            Vector2 local = SnapshotBlend.ToBody(holding, new Vector2(pose.x, pose.y));
            state = state with { stuck = true, fighter = fighter.Get<CNetworkFighter>().index, body = bodyIndex, x = local.X, y = local.Y, angle = pose.angle - holding.angle };
        }
        snapshot.Weapons.Add(state);
    }

    private bool ArmReady(EcsEntity player)
    {
        foreach (EcsEntity hand in m_hands)
        {
            ref CThrowingHand t = ref hand.Get<CThrowingHand>();
            if (t.ePlayer == player) return t.wasInThrowingPosition;
        }
        return false;
    }

    /// <summary>How far the fade of a spent weapon has gone, as its sprites show it.</summary>
    private static float Fade(in CFadingWeapon fading)
    {
        foreach (SpriteRenderer sprite in fading.sprites)
        {
            if (sprite.IsAlive()) return 1f - sprite.Color.A / 255f;
        }
        return 0f;
    }
}
