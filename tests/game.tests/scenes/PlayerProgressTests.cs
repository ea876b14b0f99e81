/*
 * Feeds decided matches to the PlayerProgress of a headless runtime and checks when a move up to
 * Normal is offered and how a level chosen for the run relates to the stored one. xUnit builds a
 * new instance for each test case, so match counts, win streaks and stored keys start fresh, and
 * Dispose ends the run.
 */
namespace Game.Tests;

public sealed class PlayerProgressTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();

    public void Dispose() => m_f.Dispose();

    private PlayerProgress Progress => m_f.Runtime.Subsystem<PlayerProgress>();

    [Theory]
    // W won, L lost, D drawn; the match that earns the offer is marked by its index, -1 for none.
    [InlineData("WW", 1)]
    [InlineData("WLW", -1)]
    [InlineData("WLWW", 3)]
    [InlineData("WDWW", 3)]
    [InlineData("LWWWWW", 2)]
    [InlineData("LLLL", -1)]
    public void NormalIsOfferedOnceAfterTwoWinsInARowOnEasy(string results, int offeredAt)
    {
        // Keeping the indices catches both a misplaced and a repeated offer. In "LWWWWW" the
        // streak reaches two at index 2, so the list must be [2] although three more wins follow.
        var offers = new List<int>();
        for (int i = 0; i < results.Length; i++)
        {
            // Only 'W' passes true, so a draw reaches the code as a loss does and breaks the
            // streak: "WDWW" is offered at 3.
            if (Progress.OnMatchDecided(results[i] == 'W')) offers.Add(i);
        }

        Assert.Equal(offeredAt < 0 ? [] : [offeredAt], offers);
        Assert.Equal(results.Length, Progress.MatchesPlayed);
        Assert.Equal(Difficulty.Easy, Progress.Difficulty);
    }

    [Theory]
    [InlineData(Difficulty.Normal)]
    [InlineData(Difficulty.Hard)]
    public void NoOfferAboveEasy(Difficulty level)
    {
        Progress.StoredDifficulty = level;

        Assert.False(Progress.OnMatchDecided(true));
        Assert.False(Progress.OnMatchDecided(true));
        Assert.Equal(2, Progress.WinsInARow);
    }

    [Fact]
    public void NewPlayerStartsOnEasyAndALevelForTheRunLeavesTheStoredOne()
    {
        Assert.True(Progress.IsNewPlayer);
        Assert.Equal(Difficulty.Easy, Progress.Difficulty);

        Progress.RunDifficulty = Difficulty.Hard;
        Assert.Equal(Difficulty.Hard, Progress.Difficulty);
        Assert.Equal(Difficulty.Easy, Progress.StoredDifficulty);
        Assert.False(m_f.Store.HasKey("DifficultyLevel"));

        Progress.OnMatchDecided(false);
        Assert.False(Progress.IsNewPlayer);
    }

    [Fact]
    public void UnknownStoredLevelCountsAsEasy()
    {
        m_f.Store.SetInt("DifficultyLevel", 7);

        Assert.Equal(Difficulty.Easy, Progress.StoredDifficulty);
    }
}
