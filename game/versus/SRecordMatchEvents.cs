/*
 * Turns what the host's pass left on its entities into events on the session's HostRecorder,
 * stamped with one time read at the start of Run. Throws are recorded first, then weapon outcomes,
 * then the result. Two flags stop repeats across passes: told on a weapon's CNetworkWeapon, and
 * ResultTold on the recorder. SSnapshotCapture sends weapons by the ids given here, so it has to
 * run after this system.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// On the host, after the pass has decided everything: records the pass's throws, hits, bounces and result as
/// events for the snapshots, and names each weapon as it comes into play.
/// </summary>
public sealed class SRecordMatchEvents : IEcsRunSystem
{
    private VersusSession m_session = null!;
    private EcsFilter<CNetworkFighter, CPlayer, CHealth> m_fighters = null!;
    private EcsFilter<CNetworkFighter>.Exclude<CDead> m_standing = null!;
    private EcsFilter<CNetworkFighter, OnPerformWeaponThrow> m_throws = null!;
    private EcsFilter<CWeapon> m_weapons = null!;
    private EcsFilter<CGameFinished> m_finished = null!;

    public void Run()
    {
        HostRecorder? recorder = m_session.Recorder;
        if (recorder == null) return;
        double now = m_session.NowMs;
        foreach (EcsEntity thrower in m_throws) recorder.Record(new MatchEvent { kind = MatchEventKind.Throw, fighter = thrower.Get<CNetworkFighter>().index }, now);
        RecordWeapons(recorder, now);
        RecordResult(recorder, now);
    }

    /// <summary>Each thrown weapon's first hit on a fighter, or its putting out of play without sticking, told once.</summary>
    private void RecordWeapons(HostRecorder recorder, double now)
    {
        foreach (EcsEntity weapon in m_weapons)
        {
            ref CWeapon w = ref weapon.Get<CWeapon>();
            // Naming comes before the check below because a weapon still in flight needs its id
            // for the snapshots too.
            if (!weapon.Has<CNetworkWeapon>()) weapon.Get<CNetworkWeapon>().id = recorder.NextWeaponId();
            ref CNetworkWeapon named = ref weapon.Get<CNetworkWeapon>();
            if (named.told || !w.hitSomething) continue;
            // Set before the outcome is known, so a weapon pinned to something other than a
            // fighter, which records nothing, is not looked at again either.
            named.told = true;
            FixedJoint2D? pin = MatchBodies.StuckPin(w);
            if (pin == null)
            {
                // Index 0 is a real fighter, so -1 stands for none.
                recorder.Record(new MatchEvent { kind = MatchEventKind.Bounce, fighter = -1 }, now);
                continue;
            }
            if (!MatchBodies.Find(m_fighters, pin.ConnectedBody, out EcsEntity struck, out int body)) continue;
            recorder.Record(Hit(weapon, w, struck, body), now);
        }
    }

    private static MatchEvent Hit(EcsEntity weapon, in CWeapon w, EcsEntity struck, int bodyIndex)
    {
        ref CNetworkFighter fighter = ref struck.Get<CNetworkFighter>();
        BodyState body = MatchBodies.Pose(fighter.bodies[bodyIndex]);
        Vector3 blade = w.bladedWeapon.blade.Transform.Position;
        Vector2 point = new(blade.X, blade.Y);
        // Without a matching contact in the queue, the wound falls back to the blade's own
        // position and an angle of zero relative to the body.
        float normalAngle = 0f;
        if (weapon.Has<CEventQueue<OnContactBegin2D>>())
        {
            foreach (OnContactBegin2D contact in weapon.Get<CEventQueue<OnContactBegin2D>>().events)
            {
                if (contact.collider != w.bladedWeapon.blade || contact.collision.PointCount == 0) continue;
                point = contact.collision.GetPoint(0);
                // The angle is kept relative to the struck body, in radians, so a client can apply
                // it to its own pose of that body: a normal at 90 degrees on a body turned by 30
                // is stored as 60.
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
        // The event carries the fighter's index, which playback looks up in the snapshot it shows,
        // while the session gets the actor. With nobody standing both stay -1, a draw.
        recorder.Record(new MatchEvent { kind = MatchEventKind.Result, fighter = winner }, now);
        m_session.OnHostDecided(winnerActor);
    }
}
