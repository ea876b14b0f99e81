using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class MatchSceneTests : IDisposable
{
    private readonly MatchSceneFixture m_scene = new();

    private GameFixture m_f => m_scene.Game;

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
}
