/*
 * Builds one game per name against the same server address and keeps them in the order of the
 * names, so an index finds the game of that position, and disposing the list disposes them in that
 * order.
 */
using System.Collections;

namespace Game.Tests;

/// <summary>Several games against one room service, disposed together.</summary>
internal sealed class TestGames : IReadOnlyList<TestGame>, IDisposable
{
    private readonly TestGame[] m_games;

    public TestGames(string serverUrl, params string[] names) => m_games = names.Select(name => new TestGame(serverUrl, name)).ToArray();

    public int Count => m_games.Length;

    public TestGame this[int index] => m_games[index];

    public IEnumerator<TestGame> GetEnumerator() => ((IEnumerable<TestGame>)m_games).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        foreach (TestGame game in m_games) game.Dispose();
    }
}
