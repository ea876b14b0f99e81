/*
 * Plays matches of two and three a side in a scene built from a roster, with the local player on
 * the left. Open registers the scene for the roster, loads it and steps until it is set up; each
 * test then inspects that game. The tests cover placing, names and drawing order, the camera's
 * view, the interface layout, and a whole match up to its result. Name and Torso find a bar's
 * label and a fighter's sprite for them.
 */
using Engine.Core;
using Engine.Ecs;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>Matches of several a side, on the match scene built for a roster of room members ("name:team", the local one starred).</summary>
[Collection(StaticStateCollection.Name)]
public sealed class TeamMatchTests
{
    // Nothing listens here: the game plays without a room.
    private const string NoService = "http://127.0.0.1:9";
    private const string TeamMatch = "Team Match";
    private const string TwoASide = "*me:0 ann:0 bob:1 cid:1";
    /// <summary>
    /// Here cid is on team 0, unlike in the smaller roster, and the teams are interleaved, so a
    /// fighter's slot can't be read off its place in the list.
    /// </summary>
    private const string ThreeASide = "*me:0 ann:0 bob:1 cid:0 dan:1 eve:1";

    private static MatchRoster Roster(string members) => MatchRoster.FromMembers(MatchRosterTests.Members(members));

    private static TestGame Open(MatchRoster roster)
    {
        var game = new TestGame(NoService, "Kid");
        // The scene must be registered with its roster before Open asks for it by name.
        game.Runtime.Scenes.Register(TeamMatch, scene => MatchScene.Build(scene, roster));
        game.Open(TeamMatch);
        // Gives the set-up a few passes to create the fighters' entities and bars. The caller owns
        // the returned game and disposes it.
        for (int i = 0; i < 10; i++) game.Step();
        return game;
    }

    [Theory]
    [InlineData(TwoASide)]
    [InlineData(ThreeASide)]
    public void EveryFighterStandsOnItsSideApartFromTheOthersUnderItsOwnNamedBar(string members)
    {
        MatchRoster roster = Roster(members);
        using TestGame game = Open(roster);
        GameSimulation match = game.Find<GameSimulation>()!;
        LevelSetup level = match.levelSetup;
        InterfaceLinking links = match.interfaceLinking;

        Assert.Equal(roster.Entries.Count, level.fighters.Length);
        var standing = new List<Vector3>();
        var remoteNames = new List<string>();
        foreach (EcsEntity fighter in match.GetWorld()!.GetFilter<EcsFilter<CPlayer>>())
        {
            CPlayer player = fighter.Get<CPlayer>();
            // A user id is expected only on fighters driven by other room members; the names
            // gathered here are compared with the roster's remote entries below.
            if (player.userId != null) remoteNames.Add(player.name);
            Vector3 at = player.playerController.Transform.Position;
            standing.Add(at);
            Assert.Equal(player.side == StageSide.Left ? 1f : -1f, player.playerController.Transform.LocalScale.X);
            // Left fighters stand below -2 and right ones above 2, which keeps the middle free.
            Assert.True(player.side == StageSide.Left ? at.X < -2f : at.X > 2f, $"{player.name} at {at}");
            Assert.Equal(player.name, Name(links.HealthBar(player.side, player.slot)!));
            // The front fighter nearest the middle and the camera; each one behind it farther out and deeper.
            Assert.Equal(MatchScene.SpawnPoint(player.side, player.slot), at);
        }
        // No two fighters share an X, even when they differ in depth, so none stands exactly in
        // front of another.
        Assert.Equal(standing.Count, standing.Select(p => p.X).Distinct().Count());
        Assert.Equal("YOU", Name(links.leftPlayerHealth));
        Assert.True(level.localPlayer.GetEcsEntityLink().entity.Has<CLocalPlayer>());
        Assert.Equal(MatchScene.SpawnPoint(StageSide.Left, 0), level.localPlayer.Transform.Position);
        // Both lists are sorted because the order in which the filter yields entities need not be
        // that of the roster.
        Assert.Equal(roster.Entries.Where(e => e.Driver == FighterDriver.Remote).Select(e => e.Name!).Order(), remoteNames.Order());

        // A fighter nearer the camera draws over one behind it; weapons draw over all of them.
        int[] torsoOrders = [.. roster.Entries.Where(e => e.Side == StageSide.Right).Select(e => Torso(level, e).SortingOrder)];
        // Read in roster order, the orders must already be descending; with the distinctness check
        // below this makes them strictly so.
        Assert.Equal(torsoOrders.OrderDescending(), torsoOrders);
        Assert.Equal(torsoOrders.Length, torsoOrders.Distinct().Count());
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(TwoASide)]
    [InlineData(ThreeASide)]
    public void TheCameraSeesEveryFighterAtFullLeanForEveryWindowShape(string members)
    {
        MatchRoster roster = Roster(members);
        using TestGame game = Open(roster);
        foreach ((int width, int height) in ResizeTests.s_windows)
        {
            game.Runtime.Device.SetScreenSize(width, height);
            // The step after the resize lets the camera adapt to the new size before anything is
            // measured.
            game.Step();
            foreach (MatchRosterEntry entry in roster.Entries)
            {
                // A fighter's reach at full lean, from the floor under it to the top of the lamps, at its own depth.
                Vector3 spawn = MatchScene.SpawnPoint(entry.Side, entry.Slot);
                // Opposite corners of the area a fighter can cover: 2.4 to either side of its
                // spawn point, and from 0.2 under the floor's top up to 3.6.
                foreach (Vector3 corner in new[] { new Vector3(-2.4f, MatchScene.FloorTop - 0.2f, 0f), new Vector3(2.4f, 3.6f, 0f) }.Select(c => spawn + c))
                {
                    Vector3 seen = Camera.Main!.WorldToViewportPoint(corner);
                    // The fit puts the area's widest corners on the view's very edge.
                    Assert.True(seen.X is >= -1e-4f and <= 1f + 1e-4f && seen.Y is >= -1e-4f and <= 1f + 1e-4f, $"{entry} at {corner}: {seen} on a {width}x{height} window");
                }
            }
        }
    }

    [Theory]
    [InlineData(TwoASide, false)]
    [InlineData(TwoASide, true)]
    [InlineData(ThreeASide, false)]
    [InlineData(ThreeASide, true)]
    public void TheInterfaceWithEveryonesBarLaysItselfOutForEveryWindowShape(string members, bool notched)
    {
        using TestGame game = Open(Roster(members));
        ResizeTests.StartFight(game);
        // The layout rules are shared with the ordinary match's resize tests; here they run with
        // four and six bars on the screen.
        ResizeTests.AssertSoundAtEveryWindowShape(game, notched);
    }

    [Fact]
    public void TwoASideMatchRunsToAResultThatNamesTheSideLeftStanding()
    {
        using TestGame game = Open(Roster(TwoASide));
        game.Tap("Pre-fight Play Button");
        EcsWorld world = game.Find<GameSimulation>()!.GetWorld()!;
        // The seeded bots decide it in under four minutes of game time.
        Games.PlayUntil(game, () => world.GetFilter<EcsFilter<CGameFinished>>().Count > 0, "the match decided", TimeSpan.FromMinutes(10));
        // A few more passes after the finish appears, before the label and the statistics are
        // read.
        for (int i = 0; i < 5; i++) game.Step();

        // A set, so that several survivors of one side count once; more than one element means
        // that the match ended too early.
        var standing = new HashSet<StageSide>();
        var fallen = new List<string>();
        foreach (EcsEntity fighter in world.GetFilter<EcsFilter<CPlayer>>())
        {
            if (fighter.Has<CDead>()) fallen.Add(fighter.Get<CPlayer>().name);
            else standing.Add(fighter.Get<CPlayer>().side);
        }
        Assert.NotEmpty(fallen);
        Assert.True(standing.Count <= 1, "both sides still stand");
        // No side left is a draw. The local player's side wins as YOU, without its partner's name,
        // while the other side is named by its members.
        string expected = standing.Count == 0 ? "DRAW" : standing.Single() == StageSide.Left ? "YOU WON" : "BOB & CID WON";
        Assert.Equal(expected, game.Runtime.Scenes.FindAll<Label>().Single(l => l.Name == "Someone Won").Text);
        // Cuts the last four characters, so BOB & CID WON becomes BOB & CID; a draw has no winner
        // and must give null. Upper case is applied because the label shows names that way.
        Assert.Equal(expected == "DRAW" ? null : expected[..^" WON".Length], game.Runtime.Subsystem<MatchStats>().Winner?.ToUpperInvariant());
        // Every blade that struck somebody is some fighter's hit, and the fallen took at least one.
        MatchStats stats = game.Runtime.Subsystem<MatchStats>();
        // The players' ids in a match of two a side; a larger roster would need more of them.
        int[] ids = [1, 2, 3, 4];
        // Summed over everyone, hits taken must equal hits landed, so a hit without a known
        // thrower, or one counted twice on one side, fails.
        Assert.Equal(ids.Sum(stats.BladeHitsTaken), ids.Sum(stats.BladeHitsLandedBy));
        Assert.True(ids.Sum(stats.BladeHitsTaken) >= fallen.Count);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Single throws unless the bar holds exactly one label of that name, so a missing or doubled
    /// label fails the test.
    /// </summary>
    private static string Name(HealthBarController bar) => bar.GetComponentsInChildren<Label>().Single(l => l.Name == "Player Name").Text;

    private static SpriteRenderer Torso(LevelSetup level, MatchRosterEntry entry)
    {
        // Relies on the fighters array having the same order as the roster's entries; the index of
        // one is used for the other.
        int index = level.roster.Entries.ToList().IndexOf(entry);
        return level.fighters[index].physics.body.GetComponent<SpriteRenderer>()!;
    }
}
