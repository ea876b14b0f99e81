using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// On the host, after the pass has decided everything: records the pass's throws, hits, bounces and result as
/// events, and at the send rate snapshots every fighter's bodies and health, the weapons in flight, stuck and in
/// hand, and the recent events, and sends it to the other players.
/// </summary>
public sealed class SSnapshotCapture : IEcsRunSystem
{
    private VersusSession m_session = null!;
    private EcsFilter<CNetworkFighter, CPlayer, CHealth> m_fighters = null!;
    private EcsFilter<CNetworkFighter>.Exclude<CDead> m_standing = null!;
    private EcsFilter<CNetworkFighter, OnPerformWeaponThrow> m_throws = null!;
    private EcsFilter<CWeapon> m_weapons = null!;
    private EcsFilter<CThrowingHand> m_hands = null!;
    private EcsFilter<CGameFinished> m_finished = null!;

    public void Run()
    {
        HostRecorder? recorder = m_session.Recorder;
        if (recorder == null) return;
        double now = m_session.NowMs;
        foreach (EcsEntity thrower in m_throws) recorder.Record(new MatchEvent { kind = MatchEventKind.Throw, fighter = thrower.Get<CNetworkFighter>().index }, now);
        RecordWeapons(recorder, now);
        RecordResult(recorder, now);

        MatchSnapshot? snapshot = recorder.SnapshotDue(now, VersusSession.SendIntervalMs);
        if (snapshot == null) return;
        FillFighters(snapshot);
        FillWeapons(snapshot);
        m_session.SendSnapshot(snapshot);
    }

    /// <summary>Each thrown weapon's first hit on a fighter, or its putting out of play without sticking, told once.</summary>
    private void RecordWeapons(HostRecorder recorder, double now)
    {
        foreach (EcsEntity weapon in m_weapons)
        {
            ref CWeapon w = ref weapon.Get<CWeapon>();
            if (!weapon.Has<CNetworkWeapon>()) weapon.Get<CNetworkWeapon>().id = recorder.NextWeaponId();
            ref CNetworkWeapon named = ref weapon.Get<CNetworkWeapon>();
            if (named.told || !w.hitSomething) continue;
            named.told = true;
            FixedJoint2D? pin = StuckPin(w);
            if (pin == null)
            {
                recorder.Record(new MatchEvent { kind = MatchEventKind.Bounce, fighter = -1 }, now);
                continue;
            }
            if (!FindBody(pin.ConnectedBody, out EcsEntity struck, out int body)) continue;
            recorder.Record(Hit(weapon, w, struck, body), now);
        }
    }

    private MatchEvent Hit(EcsEntity weapon, in CWeapon w, EcsEntity struck, int bodyIndex)
    {
        ref CNetworkFighter fighter = ref struck.Get<CNetworkFighter>();
        BodyState body = Pose(fighter.bodies[bodyIndex]);
        Vector3 blade = w.bladedWeapon.blade.Transform.Position;
        Vector2 point = new(blade.X, blade.Y);
        float normalAngle = 0f;
        if (weapon.Has<CEventQueue<OnContactBegin2D>>())
        {
            foreach (OnContactBegin2D contact in weapon.Get<CEventQueue<OnContactBegin2D>>().events)
            {
                if (contact.collider != w.bladedWeapon.blade || contact.collision.PointCount == 0) continue;
                point = contact.collision.GetPoint(0);
                normalAngle = MathF.Atan2(contact.collision.Normal.Y, contact.collision.Normal.X) - body.angle;
                break;
            }
        }
        Vector2 local = SnapshotBlend.ToBody(body, point);
        return new MatchEvent
        {
            kind = MatchEventKind.Hit,
            fighter = fighter.index,
            body = bodyIndex,
            value = w.damage,
            distance = SWeaponHits.ThrowLength(w.bladedWeapon.blade, w.thrower),
            thrower = w.thrower.Has<CNetworkFighter>() ? w.thrower.Get<CNetworkFighter>().index : -1,
            x = local.X,
            y = local.Y,
            normalAngle = normalAngle,
        };
    }

    private void RecordResult(HostRecorder recorder, double now)
    {
        if (recorder.ResultTold || m_finished.Count == 0) return;
        recorder.ResultTold = true;
        // The match is decided once at most one side stands: any of its fighters names the winning side.
        int winner = -1, winnerActor = -1;
        if (m_standing.Count > 0)
        {
            ref CNetworkFighter survivor = ref m_standing.First().Get<CNetworkFighter>();
            winner = survivor.index;
            winnerActor = survivor.actor;
        }
        recorder.Record(new MatchEvent { kind = MatchEventKind.Result, fighter = winner }, now);
        m_session.OnHostDecided(winnerActor);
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
                for (int b = 0; b < fighter.bodies.Length && b < SnapshotCodec.MaxBodiesPerFighter; b++) snapshot.Bodies.Add(Pose(fighter.bodies[b]));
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
            AddWeapon(snapshot, weapon.Get<CNetworkWeapon>().id, w.bladedWeapon, StuckPin(w)?.ConnectedBody, fade);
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
        BodyState pose = Pose(body);
        var state = new WeaponState { id = id, type = view.type, fighter = -1, body = -1, x = pose.x, y = pose.y, angle = pose.angle, fade = fade };
        if (FindBody(holder, out EcsEntity fighter, out int bodyIndex))
        {
            BodyState holding = Pose(fighter.Get<CNetworkFighter>().bodies[bodyIndex]);
            Vector2 local = SnapshotBlend.ToBody(holding, new Vector2(pose.x, pose.y));
            state = state with { stuck = true, fighter = fighter.Get<CNetworkFighter>().index, body = bodyIndex, x = local.X, y = local.Y, angle = pose.angle - holding.angle };
        }
        snapshot.Weapons.Add(state);
    }

    private bool FindBody(RigidBody2D? body, out EcsEntity fighter, out int index)
    {
        fighter = default;
        index = -1;
        if (body == null) return false;
        foreach (EcsEntity entity in m_fighters)
        {
            index = Array.IndexOf(entity.Get<CNetworkFighter>().bodies, body);
            if (index < 0 || index >= SnapshotCodec.MaxBodiesPerFighter) continue;
            fighter = entity;
            return true;
        }
        index = -1;
        return false;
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

    /// <summary>The weapon's pin while it holds it to something.</summary>
    private static FixedJoint2D? StuckPin(in CWeapon w) => w.attachment.IsAlive() && w.attachment!.Enabled ? w.attachment : null;

    private static BodyState Pose(RigidBody2D body)
    {
        Vector2 position = body.Position, velocity = body.Velocity;
        return new BodyState
        {
            x = position.X,
            y = position.Y,
            angle = MathHelper.ToRadians(body.Rotation),
            velocityX = velocity.X,
            velocityY = velocity.Y,
            angularVelocity = MathHelper.ToRadians(body.AngularVelocity),
        };
    }
}
