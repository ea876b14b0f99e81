using Engine.Audio;
using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// On a client, shows the host's match in place of simulating it: poses every fighter's bodies and the weapons
/// between the two snapshots around the jitter buffer's playback time (mirrored into this client's stage), takes
/// the health and the arm's readiness from the snapshot shown, and plays each event once as the playback reaches it:
/// throws and bounces as sounds and figures, hits as blood, sounds and damage (which the health bars, damage
/// numbers and slow motion follow as on the host), the result by laying the losing side down for the result panel.
/// A fighter whose health the host took to nothing falls here too, its strings cut.
/// When the host moves on to its next match, the scene follows once this one is decided.
/// </summary>
public sealed class SSnapshotPlayback : IEcsRunSystem
{
    private Logger m_log = null!;
    private AudioSystem m_audio = null!;
    private SharedRandom m_random = null!;
    private MatchStats m_stats = null!;
    private VersusSession m_session = null!;
    private SimulationConfig m_config = null!;
    private LevelSetup m_levelSetup = null!;
    private ShownWeapons m_shownWeapons = null!;
    private EcsFilter<CNetworkFighter, CPlayer, CHealth> m_fighters = null!;
    private EcsFilter<CNetworkFighter>.Exclude<CDead> m_standing = null!;
    private EcsFilter<CThrowingHand> m_hands = null!;
    private EcsFilter<CGameFinished> m_finished = null!;
    private readonly List<MatchEvent> m_events = new();

    public void Run()
    {
        if (m_session.FollowRequested) return;
        TellShownResult();
        if (m_session.SceneMatch == 0 && m_session.Match > m_session.FinishedMatch) m_session.SceneMatch = m_session.Match;
        if (m_session.SceneMatch == 0) return;
        if (m_session.Match != m_session.SceneMatch)
        {
            FollowToNextMatch();
            return;
        }

        double now = m_session.NowMs;
        SnapshotBuffer buffer = m_session.Buffer;
        if (!buffer.Sample(now, out MatchSnapshot from, out MatchSnapshot to, out float t)) return;
        m_session.Stats.OnPlaybackDelay(buffer.HostTimeAt(now) - buffer.PlayTimeMs);
        bool reached = from.timeMs <= buffer.PlayTimeMs;
        foreach (EcsEntity entity in m_fighters) PoseFighter(entity, from, to, t, reached, now);
        ShowWeapons(from, to, t);

        m_events.Clear();
        buffer.TakeDueEvents(m_events);
        foreach (MatchEvent e in m_events) Play(e, from);
    }

    /// <summary>The result panel that the last pass brought up is told to the host, with the winner it names.</summary>
    private void TellShownResult()
    {
        if (m_session.PendingResult is not { } result || m_finished.Count == 0) return;
        m_session.PendingResult = null;
        // The panel names a side: it agrees when the host's winner stands on it.
        int shown = -1;
        foreach (EcsEntity standing in m_standing)
        {
            int actor = standing.Get<CNetworkFighter>().actor;
            if (shown < 0 || actor == result.WinnerActor) shown = actor;
        }
        m_session.OnClientDecided(result.Match, result.WinnerActor, shown);
    }

    private void FollowToNextMatch()
    {
        // An undecided match on show is the host's to end; the next one waits until it is.
        if (m_finished.Count == 0 && m_session.FinishedMatch != m_session.SceneMatch) return;
        m_session.FollowRequested = true;
        Scenes.SwitchTo<GameSceneController, GameSceneSettings>(new GameSceneSettings { startPaused = false });
    }

    private void PoseFighter(EcsEntity entity, MatchSnapshot from, MatchSnapshot to, float t, bool reached, double now)
    {
        ref CNetworkFighter fighter = ref entity.Get<CNetworkFighter>();
        int a = IndexOf(from, fighter.actor, out int fromBodies);
        if (a < 0 || from.Fighters[a].bodyCount != fighter.bodies.Length) return;
        int b = IndexOf(to, fighter.actor, out int toBodies);
        bool blend = b >= 0 && to.Fighters[b].bodyCount == fighter.bodies.Length;
        for (int i = 0; i < fighter.bodies.Length; i++)
        {
            BodyState pose = blend ? SnapshotBlend.Between(from.Bodies[fromBodies + i], to.Bodies[toBodies + i], t) : from.Bodies[fromBodies + i];
            Place(fighter.bodies[i], pose);
        }
        // The strings hang straight above what they hold: the pulls that lean the fighter are the host's to know.
        foreach (TargetJoint2D pull in fighter.pulls)
        {
            Vector3 held = pull.Transform.TransformPoint(new Vector3(pull.Anchor, 0f));
            pull.Target = new Vector2(held.X, held.Y);
        }

        // Once the playback has passed the later snapshot (it is late, and the way on is shown), that one's state holds.
        FighterState state = blend && t >= 1f ? to.Fighters[b] : from.Fighters[a];
        ref CHealth health = ref entity.Get<CHealth>();
        health.current = Math.Clamp(state.health, 0f, health.max);
        if (!health.HasPositiveHealth()) LayDown(entity);
        if (fighter.actor != m_session.LocalActor) return;
        // An input's first effect on screen is the first pose that draws on the snapshot saying it was applied: the
        // host takes its snapshots after the physics steps, so that snapshot already shows what the input did.
        if (blend && t > 0f) m_session.Stats.OnShown(to.Fighters[b].inputSequence, now);
        else if (reached) m_session.Stats.OnShown(state.inputSequence, now);
        foreach (EcsEntity hand in m_hands)
        {
            ref CThrowingHand throwing = ref hand.Get<CThrowingHand>();
            if (throwing.ePlayer == entity) throwing.wasInThrowingPosition = state.armReady;
        }
    }

    private void ShowWeapons(MatchSnapshot from, MatchSnapshot to, float t)
    {
        m_shownWeapons.BeginPass();
        foreach (WeaponState weapon in from.Weapons)
        {
            BodyState pose = WorldPose(from, weapon);
            float fade = weapon.fade;
            if (Find(to, weapon.id, out WeaponState next) && next.type == weapon.type)
            {
                pose = SnapshotBlend.Between(pose, WorldPose(to, next), t);
                fade = Math.Clamp(fade + (next.fade - fade) * t, 0f, 1f);
            }
            if (m_session.Mirrored) pose = StageMirror.Body(pose);
            m_shownWeapons.Show(weapon.id, weapon.type, pose, fade, m_session.Mirrored, m_config.weapons, m_levelSetup.weaponsContainer);
        }
        m_shownWeapons.EndPass();
    }

    private void Play(in MatchEvent e, MatchSnapshot shown)
    {
        EcsEntity fighter = e.fighter >= 0 && e.fighter < shown.Fighters.Count ? EntityOf(shown.Fighters[e.fighter].actor) : default;
        // The host's figures for the match were taken when it decided it: what it did after the result, played
        // here before the result panel has taken the figures in turn, must not count into them.
        bool counts = m_session.PendingResult == null;
        switch (e.kind)
        {
            case MatchEventKind.Throw when fighter.IsAlive:
                if (counts) m_stats.OnThrow(fighter.Get<CPlayer>().id);
                m_audio.Play(SoundSynth.Swish, pitch: m_random.Range(-0.15f, 0.15f));
                break;
            case MatchEventKind.Hit when fighter.IsAlive:
                EcsEntity thrower = e.thrower >= 0 && e.thrower < shown.Fighters.Count ? EntityOf(shown.Fighters[e.thrower].actor) : default;
                if (counts) m_stats.OnBladeHit(fighter.Get<CPlayer>().id, thrower.Has<CPlayer>() ? thrower.Get<CPlayer>().id : 0, e.distance);
                m_audio.Play(SoundSynth.Thud);
                fighter.AddEventToQueue(new OnAfterDamageReceived { damage = e.value });
                Bleed(fighter, e);
                break;
            case MatchEventKind.Bounce:
                if (counts) m_stats.OnBounce();
                m_audio.Play(SoundSynth.Clank, volume: 0.7f);
                break;
            case MatchEventKind.Result:
                int winner = fighter.IsAlive ? fighter.Get<CNetworkFighter>().actor : -1;
                m_session.PendingResult = (m_session.SceneMatch, winner);
                LayDownAllBut(fighter);
                break;
        }
    }

    /// <summary>Blood where the host's blade struck, on this client's copy of the struck body as it stands now.</summary>
    private void Bleed(EcsEntity fighter, in MatchEvent e)
    {
        RigidBody2D[] bodies = fighter.Get<CNetworkFighter>().bodies;
        if (e.body < 0 || e.body >= bodies.Length) return;
        RigidBody2D body = bodies[e.body];
        // The body is placed already: back in the host's axes, it is where the host's blade struck it.
        BodyState pose = new() { x = body.Position.X, y = body.Position.Y, angle = MathHelper.ToRadians(body.Rotation) };
        if (m_session.Mirrored) pose = StageMirror.Body(pose);
        BodyState wound = SnapshotBlend.FromBody(pose, new Vector2(e.x, e.y), e.normalAngle);
        var point = new Vector3(wound.x, wound.y, 0f);
        var normal = new Vector3(MathF.Cos(wound.angle), MathF.Sin(wound.angle), 0f);
        if (m_session.Mirrored)
        {
            point.X = -point.X;
            normal.X = -normal.X;
        }
        WoundEffect.Spawn(m_log, m_config.weapons, m_levelSetup.effectsContainer, body.Transform, point, normal);
    }

    /// <summary>Every fighter off the winner's side is down (all of them for a draw). The result panel then names the side left standing.</summary>
    private void LayDownAllBut(EcsEntity winner)
    {
        foreach (EcsEntity entity in m_fighters)
        {
            if (winner.IsAlive && entity.Get<CPlayer>().side == winner.Get<CPlayer>().side) continue;
            LayDown(entity);
        }
    }

    private static void LayDown(EcsEntity entity)
    {
        if (entity.Has<CDead>()) return;
        entity.Get<CDead>();
        foreach (TargetJoint2D pull in entity.Get<CNetworkFighter>().pulls) pull.Enabled = false;
    }

    private EcsEntity EntityOf(int actor)
    {
        foreach (EcsEntity entity in m_fighters)
        {
            if (entity.Get<CNetworkFighter>().actor == actor) return entity;
        }
        return default;
    }

    private void Place(RigidBody2D body, BodyState pose)
    {
        if (m_session.Mirrored) pose = StageMirror.Body(pose);
        body.Place(new Vector2(pose.x, pose.y), pose.angle);
    }

    /// <summary>A weapon's pose in the host's world: one held by a body goes where that body stands in the same snapshot.</summary>
    private static BodyState WorldPose(MatchSnapshot snapshot, in WeaponState weapon)
    {
        var pose = new BodyState { x = weapon.x, y = weapon.y, angle = weapon.angle };
        if (!weapon.stuck) return pose;
        int first = 0;
        for (int f = 0; f < weapon.fighter; f++) first += snapshot.Fighters[f].bodyCount;
        return SnapshotBlend.FromBody(snapshot.Bodies[first + weapon.body], new Vector2(weapon.x, weapon.y), weapon.angle);
    }

    private static bool Find(MatchSnapshot snapshot, ushort id, out WeaponState weapon)
    {
        foreach (WeaponState w in snapshot.Weapons)
        {
            if (w.id != id) continue;
            weapon = w;
            return true;
        }
        weapon = default;
        return false;
    }

    /// <summary>The index of <paramref name="actor"/>'s fighter in <paramref name="snapshot"/> and where its bodies start; -1 when it has none.</summary>
    private static int IndexOf(MatchSnapshot snapshot, int actor, out int firstBody)
    {
        firstBody = 0;
        for (int f = 0; f < snapshot.Fighters.Count; f++)
        {
            if (snapshot.Fighters[f].actor == actor) return f;
            firstBody += snapshot.Fighters[f].bodyCount;
        }
        return -1;
    }
}
