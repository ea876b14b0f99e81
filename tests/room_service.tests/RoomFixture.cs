/*
 * Connects clients under one fresh game version and brings them into a single room one by one.
 * InOneRoom returns only after the earlier members have seen the later ones enter; Join adds a
 * client to an existing room, and DisposeAll closes the clients.
 */
namespace RoomService.Tests;

/// <summary>Puts connected clients into one fresh room, in order (the first creates it and is master).</summary>
internal static class RoomFixture
{
    public static async Task<TestClient[]> InOneRoom(ServiceFixture service, params string[] nickNames)
    {
        string version = ServiceFixture.NewGameVersion();
        var clients = new TestClient[nickNames.Length];
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i] = await TestClient.Connect(service.Url, version, nickNames[i]);
            // The first client finds no room under the fresh version and creates one; the others
            // join it. Default options allow 6 players, so pass no more names than that.
            await clients[i].Enter(client => client.JoinOrCreate());
        }
        // Everyone has seen everyone who came after them.
        for (int i = 0; i < clients.Length; i++)
        {
            // With three clients, the first waits for two entries, the second for one and the last
            // for none.
            for (int j = i + 1; j < clients.Length; j++)
                await clients[i].Next<TestClient.PlayerEntered>(entered => entered.Player.ActorNumber == clients[j].Actor);
        }
        return clients;
    }

    public static async Task<TestClient> Join(ServiceFixture service, TestClient member, string nickName)
    {
        TestClient client = await TestClient.Connect(service.Url, member.GameVersion, nickName);
        await client.Enter(joining => joining.JoinRoom(member.Room.Name));
        return client;
    }

    public static async ValueTask DisposeAll(IEnumerable<TestClient> clients)
    {
        foreach (TestClient client in clients)
            await client.DisposeAsync();
    }
}
