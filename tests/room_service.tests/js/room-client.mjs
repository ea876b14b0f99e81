// Drives the room service with the official SignalR JavaScript client and prints what it answered, one JSON
// object a line, for the .NET tests to read.
//   node room-client.mjs malformed URL       calls with arguments that do not fit, from a member of a room
//   node room-client.mjs join URL VERSION ROOM joins a room and prints its properties as this client read them
import * as signalR from "@microsoft/signalr";

const [scenario, url, gameVersion, roomName] = process.argv.slice(2);
const print = (line) => console.log(JSON.stringify(line));

const options = {
    maxPlayers: 4, emptyRoomTtlMs: 0, publishUserId: true, customRoomProperties: {},
    customRoomPropertiesForLobby: [], isVisible: true, isOpen: true,
};

// Method and arguments of each call; none fits its method.
const malformedCalls = {
    "hello with a number": ["Hello", 1, "js"],
    "hello with one argument": ["Hello", "1.0"],
    "nick-name missing": ["SetNickName"],
    "nick-name as a list": ["SetNickName", ["a"]],
    "room name as a boolean": ["JoinRoom", true],
    "random join as a number": ["JoinRandomRoom", 7],
    "create with options as text": ["CreateRoom", { name: null, lobby: "l", options: "big" }],
    "properties as a string": ["SetRoomProperties", "k=1"],
    "property value not a pair": ["SetRoomProperties", { k: 5 }],
    "property of an unknown kind": ["SetPlayerProperties", 1, { k: [42, 1] }],
    "actor number as an object": ["SetPlayerProperties", {}, {}],
    "call arguments as a number": ["RpcAll", "m", 3],
    "call argument not a pair": ["RpcAll", "m", ["plain"]],
    "level as a number": ["LoadLevel", 1],
    "leave with arguments": ["LeaveRoom", 1, 2],
    "match payload not base64": ["SendMatchMessage", 0, "not base64!"],
    "match target as text": ["SendMatchMessage", "everyone", "AQ=="],
    "a method the hub lacks": ["Teleport", 1],
};

async function connect() {
    const connection = new signalR.HubConnectionBuilder()
        .withUrl(url.replace(/\/$/, "") + "/rooms")
        .configureLogging(signalR.LogLevel.None)
        .build();
    await connection.start();
    return connection;
}

async function malformed() {
    const connection = await connect();
    const hello = await connection.invoke("Hello", "js-" + Date.now(), "js");
    print({ case: "hello", code: hello.result.code });
    const created = await connection.invoke("CreateRoom", { name: null, lobby: "l", options });
    print({ case: "create", code: created.code });
    for (const [name, [method, ...args]] of Object.entries(malformedCalls)) {
        try {
            const answer = await connection.invoke(method, ...args);
            const result = answer.result ?? answer;
            print({ case: name, code: result.code, message: result.message });
        } catch (error) {
            print({ case: name, error: String(error.message ?? error) });
        }
    }
    const after = await connection.invoke("SetNickName", "still-here");
    print({ case: "after", code: after.code });
    await connection.stop();
}

async function join() {
    const connection = await connect();
    const joined = new Promise((resolve) => connection.on("JoinedRoom", (room) => resolve(room)));
    await connection.invoke("Hello", gameVersion, "js");
    const result = await connection.invoke("JoinRoom", roomName);
    print({ case: "join", code: result.code });
    const room = await joined;
    // As a JavaScript client reads them: a number is a double, a text stays text.
    for (const [key, [kind, value]] of Object.entries(room.options.customRoomProperties))
        print({ case: "property", key, kind, value: typeof value === "string" ? value : String(value), type: typeof value });
    await connection.stop();
}

const scenarios = { malformed, join };
scenarios[scenario]().catch((error) => {
    print({ case: "failure", error: String(error.stack ?? error) });
    process.exitCode = 1;
});
