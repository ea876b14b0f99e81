namespace RoomService.Tests;

/// <summary>Connected clients in one fresh room, joined in order (the first creates it and is master); disposing disconnects them.</summary>
internal sealed class TestRoom : IAsyncDisposable
{
    private readonly TestClient[] m_members;

    private TestRoom(TestClient[] members)
    {
        m_members = members;
    }

    public IReadOnlyList<TestClient> Members => m_members;

    public TestClient this[int index] => m_members[index];

    public static async Task<TestRoom> Create(ServiceFixture service, params string[] nickNames)
    {
        string version = ServiceFixture.NewGameVersion();
        var members = new TestClient[nickNames.Length];
        for (int i = 0; i < members.Length; i++)
        {
            members[i] = await TestClient.Connect(service.Url, version, nickNames[i]);
            await members[i].Enter(client => client.JoinOrCreate());
        }
        // Everyone has seen everyone who came after them.
        for (int i = 0; i < members.Length; i++)
        {
            for (int j = i + 1; j < members.Length; j++)
            {
                await members[i].Next<TestClient.PlayerEntered>(entered => entered.Player.ActorNumber == members[j].Actor);
            }
        }
        return new TestRoom(members);
    }

    /// <summary>A further client, joining the room <paramref name="member"/> is in.</summary>
    public static async Task<TestClient> Join(ServiceFixture service, TestClient member, string nickName)
    {
        TestClient client = await TestClient.Connect(service.Url, member.GameVersion, nickName);
        await client.Enter(joining => joining.JoinRoom(member.Room.Name));
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (TestClient member in m_members) await member.DisposeAsync();
    }
}
