/*
 * Loads the "LevelDefault" scene into a headless run and inspects what it built: the layout and
 * collision layers, the red flash after lost health, and the space the fighters and lamps sweep.
 * Each test loads the scene and runs frames before looking anything up, because the objects it
 * needs are found in the loaded scene. The fighters are reached through the level set-up held by
 * the GameSimulation. The sprite helpers turn a renderer into what is seen: its four world
 * corners, or its colour once the material is applied.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because static state
/// such as Camera.Main would otherwise be shared with tests running in parallel.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class MatchSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one loads the scene into
    /// its own run and disposes it afterwards.
    /// </summary>
    private readonly MatchSceneFixture m_scene = new();

    private HeadlessRun m_f => m_scene.Game;

    public void Dispose() => m_scene.Dispose();

    [Fact]
    public void LevelDefaultBuildsTheStageTheFightersAndARunningSimulation()
    {
        m_f.Runtime.Scenes.LoadSceneAsync("LevelDefault");
        m_f.Frames(120);

        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
        Assert.NotNull(Camera.Main);
        GameSimulation simulation = Assert.Single(m_f.Runtime.Scenes.FindAll<GameSimulation>());
        Assert.NotNull(simulation.GetWorld());
        // The simulation exists but waits paused, which is why the lean test has to press the play
        // button before it can move anyone.
        Assert.True(simulation.startPaused);
        // The authored asset, not the defaults.
        Assert.Equal(2, simulation.simulationConfig.weapons.weaponPrefabs.Count);

        LevelSetup level = simulation.levelSetup;
        Assert.True(level.localPlayer.Transform.Position.X < -2f);
        Assert.True(level.enemyPlayer.Transform.Position.X > 2f);
        Assert.Same(level.playersSpawnContainer, level.localPlayer.Transform.Parent);
        Assert.Same(level.playersSpawnContainer, level.enemyPlayer.Transform.Parent);
        Assert.NotNull(level.weaponsContainer);
        Assert.NotNull(level.effectsContainer);
        // Nothing of either fighter fell through the floor.
        Assert.All(m_f.Runtime.Scenes.FindAll<RigidBody2D>().Where(b => b.SceneObject.Layer == MatchScene.CharacterLayer),
            part => Assert.True(part.Position.Y > MatchScene.FloorTop, $"{part.Name} at {part.Position}"));

        PhysicsWorld2D physics = m_f.Runtime.Subsystem<PhysicsWorld2D>();
        Assert.Equal(MatchScene.CharacterLayer, physics.NameToLayer("Character"));
        // Characters pass through one another but still meet the ground and layer 0; an attached
        // weapon ignores characters yet still meets layer 0. The False checks catch a set-up that
        // switches off too many pairs.
        Assert.True(physics.GetIgnoreLayerCollision(MatchScene.CharacterLayer, MatchScene.CharacterLayer));
        Assert.False(physics.GetIgnoreLayerCollision(MatchScene.CharacterLayer, MatchScene.GroundLayer));
        Assert.Equal(MatchScene.AttachedWeaponLayer, physics.NameToLayer("AttachedWeapon"));
        Assert.True(physics.GetIgnoreLayerCollision(MatchScene.AttachedWeaponLayer, MatchScene.CharacterLayer));
        Assert.False(physics.GetIgnoreLayerCollision(MatchScene.AttachedWeaponLayer, 0));
        Assert.False(physics.GetIgnoreLayerCollision(0, MatchScene.CharacterLayer));
        Assert.All(m_f.Runtime.Scenes.FindAll<TraversableObstacle>(), lantern => Assert.True(lantern.GetComponent<Collider2D>()!.IsTrigger));
        // The lantern, and the hanging lamp with the five links of its chain.
        Assert.Equal(7, m_f.Runtime.Scenes.FindAll<TraversableObstacle>().Count);
    }

    [Fact]
    public void HitFlashesEveryPartOfTheFighterRedButNotItsShadow()
    {
        m_f.Runtime.Scenes.LoadSceneAsync("LevelDefault");
        m_f.Frames(30);
        PlayerController fighter = m_f.Runtime.Scenes.FindFirst<GameSimulation>()!.levelSetup.localPlayer;
        List<SpriteRenderer> parts = fighter.SceneObject.GetComponentsInChildren<SpriteRenderer>();
        SpriteRenderer shadow = parts.Single(p => p.Name == "Shadow");
        parts.Remove(shadow);
        Color shadowBefore = Drawn(shadow);

        // Get returns a reference, so this lowers the health stored in the entity. No hit is
        // simulated: the drop in current health alone must bring up the flash within the next
        // frame.
        fighter.GetComponent<EcsEntityLink>()!.entity.Get<CHealth>().current -= 10f;
        m_f.Frames(1);

        // At the flash's height every part shows nearly the damage colour itself, not its own colour darkened.
        Assert.All(parts, part => Assert.True(Drawn(part).R > 200 && Drawn(part).G < 120 && Drawn(part).B < 110, $"{part.Name} drawn {Drawn(part)}"));
        Assert.Equal(shadowBefore, Drawn(shadow));
    }

    [Fact]
    public void BothFightersAtFullLeanAndTheLampsStayInsideTheFightingAreaTheCameraKeepsInView()
    {
        m_f.Runtime.Scenes.LoadSceneAsync("LevelDefault");
        m_f.Frames(30);
        GameSimulation simulation = m_f.Runtime.Scenes.FindFirst<GameSimulation>()!;
        Button play = m_f.Runtime.Scenes.FindAll<Button>().Single(b => b.Name == "Pre-fight Play Button");
        Vector2 centre = play.RectTransform.GetWorldRect().Center;
        // Press and release use the same pointer id and position but separate frames, so the
        // button sees a held pointer before it is let go.
        m_f.Runtime.Input.Enqueue(new PointerEvent(1, PointerPhase.Down, centre));
        m_f.Frames();
        m_f.Runtime.Input.Enqueue(new PointerEvent(1, PointerPhase.Up, centre));
        m_f.Frames(30);
        Joystick move = simulation.interfaceLinking.movementJoystick;
        var lamps = m_f.Runtime.Scenes.FindAll<SpriteRenderer>().Where(s => s.Name is "Shade" or "Bulb" or "Body" or "Cap").ToList();
        Assert.NotEmpty(lamps);

        BoundingBox area = MatchScene.FightingArea;
        // Starts inside out, so the first corner measured replaces both bounds.
        var reached = new BoundingBox(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        // The local fighter held at full lean each way in turn, the bot swaying and dodging on its own meanwhile.
        foreach (Vector2 lean in new[] { -Vector2.UnitX, Vector2.UnitX, -Vector2.UnitY, Vector2.UnitY, new(-0.7f, 0.7f), new(0.7f, 0.7f), new(-0.7f, -0.7f), new(0.7f, -0.7f) })
        {
            // Eight leans of 150 frames make 1200 frames, each one checked, so a brief overshoot
            // while swinging from one lean to the next is caught too. The diagonals have length
            // 0.99, which keeps them within a full stick deflection.
            for (int frame = 0; frame < 150; frame++)
            {
                move.SetAxesForTesting(lean);
                m_f.Frames();
                foreach (SpriteRenderer part in Parts(simulation.levelSetup.localPlayer).Concat(Parts(simulation.levelSetup.enemyPlayer)).Concat(lamps))
                {
                    foreach (Vector3 corner in Corners(part))
                    {
                        // Gathers the extent over the whole run for the final check that the area
                        // is not too wide: with a right edge at 6, say, some corner must have
                        // passed 4.8.
                        reached = new BoundingBox(Vector3.Min(reached.Min, corner), Vector3.Max(reached.Max, corner));
                        // Only X and Y count, and a corner exactly on the edge is still inside.
                        Assert.True(corner.X >= area.Min.X && corner.X <= area.Max.X && corner.Y >= area.Min.Y && corner.Y <= area.Max.Y,
                            $"{part.Name} reaches {corner} leaning {lean}, outside {area}");
                    }
                }
            }
        }
        // Both fighters lean well out to the sides: an area much wider than what they reach would waste the view.
        Assert.True(reached.Min.X < area.Min.X + 1.2f && reached.Max.X > area.Max.X - 1.2f, $"the fighters reach {reached}");
        Assert.Empty(m_f.Log.Messages(LogLevel.Error));
    }

    /// <summary>The fighter's drawn parts, its floor shadow and its weapon's glow left out.</summary>
    private static IEnumerable<SpriteRenderer> Parts(PlayerController fighter) =>
        fighter.SceneObject.GetComponentsInChildren<SpriteRenderer>().Where(p => p.Sprite != null && p.Name != "Shadow");

    private static IEnumerable<Vector3> Corners(SpriteRenderer sprite)
    {
        // The matrix carries the unit square to the world, so the corners follow the part's
        // rotation and scale; its position alone would miss how far a tilted limb reaches.
        Matrix quad = sprite.QuadToWorld();
        return new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One }.Select(p => Vector3.Transform(new Vector3(p, 0f), quad));
    }

    /// <summary>The colour a sprite is drawn with: its own colour times its material's.</summary>
    private static Color Drawn(SpriteRenderer sprite)
    {
        // Channels multiply as integers and round down: 200 under a material value of 128 gives
        // 25600 / 255 = 100. A material of at most 255 can only darken, so a part whose own red is
        // 70 could not pass the flash test's red limit of 200 through its material alone.
        Color a = sprite.Color, b = sprite.Material.Color;
        return new Color(a.R * b.R / 255, a.G * b.G / 255, a.B * b.B / 255, a.A * b.A / 255);
    }
}
