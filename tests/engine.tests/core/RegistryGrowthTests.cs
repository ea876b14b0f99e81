using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Core;

/// <summary>
/// Long headless runs that spawn and remove objects all the time, as a match does, with no camera (so the
/// frame is never collected for drawing): the engine's registries stay the size of what is alive.
/// </summary>
public class RegistryGrowthTests
{
    private const int Frames = 100_000;
    private static readonly Sprite s_sprite = SpriteFactory.Circle(4);

    private sealed class Spinner : Behaviour
    {
        protected internal override void Update() => Transform.LocalEulerAngles += new Vector3(0f, 0f, 1f);

        protected internal override void LateUpdate() => Transform.LocalPosition += new Vector3(0f, 0.001f, 0f);

        protected internal override void FixedUpdate() => Transform.LocalScale = Vector3.One;
    }

    /// <summary>Spawns a piece every frame and lets each go after a while: destroyed, or switched off and back on.</summary>
    private sealed class Spawner : Behaviour
    {
        private readonly Queue<(SceneObject Piece, int Due)> m_live = new();
        private SceneObject? m_sleeper;
        private int m_frame;

        public int Alive => m_live.Count + (m_sleeper != null ? 1 : 0);

        protected internal override void Update()
        {
            m_frame++;
            var piece = new SceneObject("piece");
            piece.Transform.Position = new Vector3(m_frame % 7, 5f, 0f);
            piece.AddComponent<SpriteRenderer>().Sprite = s_sprite;
            piece.AddComponent<Spinner>();
            if (m_frame % 4 == 0)
            {
                piece.AddComponent<RigidBody2D>();
                piece.AddComponent<CircleCollider2D>();
            }
            m_live.Enqueue((piece, m_frame + 30 + m_frame % 50));
            while (m_live.Count > 0 && m_live.Peek().Due <= m_frame)
            {
                SceneObject gone = m_live.Dequeue().Piece;
                if (m_frame % 3 == 0)
                {
                    gone.Destroy();
                }
                // A delay counts game time, which a stopped clock never spends.
                else if (m_frame % 3 == 1)
                {
                    gone.Destroy(Runtime.Clock.TimeScale > 0f ? 0.5f : 0f);
                }
                else
                {
                    // Switched off for a while before it goes: its slots empty and fill again.
                    m_sleeper?.SetActive(true);
                    m_sleeper?.Destroy();
                    gone.SetActive(false);
                    m_sleeper = gone;
                }
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void SpawningForAHundredThousandFramesKeepsEveryListNearTheLiveCount(float timeScale)
    {
        var f = new HeadlessRun();
        Spawner spawner = new SceneObject("spawner").AddComponent<Spawner>();
        f.Frames(200);
        // A stopped clock runs no physics step: the fixed-update list must still close its holes.
        f.Runtime.Clock.TimeScale = timeScale;
        RenderSystem render = f.Runtime.Subsystem<RenderSystem>();
        int mostSlots = 0, mostAlive = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            f.Frames();
            (int update, int late, int fixedUpdate) = f.Runtime.BehaviourSlots;
            mostSlots = Math.Max(mostSlots, Math.Max(render.RendererSlots, Math.Max(update, Math.Max(late, fixedUpdate))));
            mostAlive = Math.Max(mostAlive, render.RendererCount);
        }

        Assert.Empty(f.Errors);
        Assert.InRange(spawner.Alive, 30, 200);
        // Holes may wait for the next compaction, at most as many as the live entries; the spawner adds one.
        Assert.InRange(mostSlots, mostAlive, 2 * mostAlive + 2);
        Assert.InRange(render.RendererCount, 30, 200);
    }
}
