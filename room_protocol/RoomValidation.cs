/*
 * Answers each request check with a RoomResult: Success, or the error of the first broken rule, so
 * the order of the tests decides which code a caller sees. The room, lobby and level name checks
 * share CheckName and differ only in limit and wording. CheckOptions ends in CheckProperties and
 * CheckRoomPropertiesChange begins with it, so properties meet the same bounds at creation and on
 * a later change. Names, property keys and text values are screened by HasHiddenCharacter, while
 * the game version has a short list of allowed characters instead. The class keeps no state, so
 * the checks can run in any order.
 */
namespace RoomProtocol;

/// <summary>
/// Checks of requests against <see cref="RoomLimits"/>. The server runs them on everything it receives;
/// the client runs them before sending, so a bad request fails at once with the same typed error.
/// </summary>
public static class RoomValidation
{
    /// <summary>The room property that tells rooms apart in lobby filters: given when the room is created, never changed.</summary>
    public const string RoomIdKey = "C0";

    public static RoomResult CheckGameVersion(string? gameVersion)
    {
        // Null and empty stop here, so the loop below has at least one character to look at.
        if (string.IsNullOrEmpty(gameVersion) || gameVersion.Length > RoomLimits.MaxGameVersionLength)
        {
            return RoomResult.Fail(RoomErrorCode.InvalidGameVersion, $"The game version must have 1 to {RoomLimits.MaxGameVersionLength} characters.");
        }
        foreach (char c in gameVersion)
        {
            // Only ASCII letters and digits pass: "1.4.0-beta_2" is accepted, while "1.4é" or a
            // version with a space is refused.
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '-' && c != '_')
            {
                return RoomResult.Fail(RoomErrorCode.InvalidGameVersion, "The game version may hold only letters, digits, '.', '-' and '_'.");
            }
        }
        return RoomResult.Success;
    }

    public static RoomResult CheckNickName(string? nickName)
    {
        // Unlike the names that go through CheckName, an empty nick-name passes; only null is
        // refused.
        if (nickName is null || nickName.Length > RoomLimits.MaxNickNameLength || HasHiddenCharacter(nickName))
        {
            return RoomResult.Fail(RoomErrorCode.InvalidNickName, $"A nick-name has at most {RoomLimits.MaxNickNameLength} characters and no control or invisible formatting characters.");
        }
        return RoomResult.Success;
    }

    public static RoomResult CheckRoomName(string? roomName) =>
        CheckName(roomName, RoomLimits.MaxRoomNameLength, "room name");

    public static RoomResult CheckLobbyName(string? lobby) =>
        CheckName(lobby, RoomLimits.MaxLobbyNameLength, "lobby name");

    public static RoomResult CheckLevelName(string? levelName) =>
        CheckName(levelName, RoomLimits.MaxLevelNameLength, "level name");

    /// <summary>
    /// Null and empty both pass, and only the length is judged here; the filter's syntax is not
    /// looked at.
    /// </summary>
    public static RoomResult CheckFilter(string? sqlFilter)
    {
        if (sqlFilter is not null && sqlFilter.Length > RoomLimits.MaxFilterLength)
        {
            return RoomResult.Fail(RoomErrorCode.InvalidFilter, $"A filter has at most {RoomLimits.MaxFilterLength} characters.");
        }
        return RoomResult.Success;
    }

    /// <summary>One properties update: at most <see cref="RoomLimits.MaxProperties"/> keys, each key and value within bounds.</summary>
    public static RoomResult CheckProperties(IReadOnlyDictionary<string, RoomValue>? properties)
    {
        if (properties is null) return RoomResult.Fail(RoomErrorCode.InvalidProperties, "The properties are missing.");
        // Counts the keys of this dictionary alone. What a room or player already holds is not
        // known here, so the total after merging is not covered by this check.
        if (properties.Count > RoomLimits.MaxProperties)
        {
            return RoomResult.Fail(RoomErrorCode.TooManyProperties, $"At most {RoomLimits.MaxProperties} properties fit.");
        }
        foreach ((string key, RoomValue value) in properties)
        {
            // The key is tested before its value, because the messages further down quote it
            // unchanged and rely on it being short and free of hidden characters.
            if (key.Length == 0 || key.Length > RoomLimits.MaxPropertyKeyLength || HasHiddenCharacter(key))
            {
                // This key has just failed and may be long or hold hidden characters, so it is
                // quoted through Printable.
                return RoomResult.Fail(RoomErrorCode.InvalidProperties, $"Property key '{Printable(key)}' must have 1 to {RoomLimits.MaxPropertyKeyLength} characters and no control or invisible formatting characters.");
            }
            // A value of exactly the limit passes: 256 ASCII letters fit, but 128 letters "é" plus
            // one more ASCII letter make 257 bytes and do not.
            if (value.EncodedSize > RoomLimits.MaxPropertyValueBytes)
            {
                return RoomResult.Fail(RoomErrorCode.PropertyTooLarge, $"Property '{key}' is larger than {RoomLimits.MaxPropertyValueBytes} bytes.");
            }
            if (HasHiddenText(value))
            {
                return RoomResult.Fail(RoomErrorCode.InvalidProperties, $"Property '{key}' holds control or invisible formatting characters.");
            }
        }
        return RoomResult.Success;
    }

    /// <summary>A change of a room's properties after its creation: as <see cref="CheckProperties"/>, and the room id stays.</summary>
    public static RoomResult CheckRoomPropertiesChange(IReadOnlyDictionary<string, RoomValue>? properties)
    {
        RoomResult check = CheckProperties(properties);
        // CheckProperties fails on null, so an Ok result means the dictionary exists. The key's
        // presence alone is refused, even with an unchanged value; creation goes through
        // CheckOptions, which lets the key in.
        if (check.IsOk && properties!.ContainsKey(RoomIdKey))
        {
            return RoomResult.Fail(RoomErrorCode.ReadOnlyProperty, $"The room id '{RoomIdKey}' is given when the room is created and never changes.");
        }
        return check;
    }

    public static RoomResult CheckOptions(RoomOptions? options)
    {
        if (options is null) return RoomResult.Fail(RoomErrorCode.InvalidRoomOptions, "The room options are missing.");
        if (options.MaxPlayers < 0 || options.MaxPlayers > RoomLimits.MaxPlayersPerRoom)
        {
            return RoomResult.Fail(RoomErrorCode.InvalidRoomOptions, $"Max players must be 0 (the server's maximum) to {RoomLimits.MaxPlayersPerRoom}.");
        }
        if (options.EmptyRoomTtlMs < 0 || options.EmptyRoomTtlMs > RoomLimits.MaxEmptyRoomTtlMs)
        {
            return RoomResult.Fail(RoomErrorCode.InvalidRoomOptions, $"The empty-room time to live must be 0 to {RoomLimits.MaxEmptyRoomTtlMs} ms.");
        }
        // The setters accept null, so the list is tested before it is counted. An empty list is
        // fine and means no property is listed.
        if (options.CustomRoomPropertiesForLobby is null || options.CustomRoomPropertiesForLobby.Count > RoomLimits.MaxLobbyProperties)
        {
            return RoomResult.Fail(RoomErrorCode.InvalidRoomOptions, $"At most {RoomLimits.MaxLobbyProperties} properties can be listed in the lobby.");
        }
        // The keys are checked for form only; a key that is absent from CustomRoomProperties is
        // not refused.
        foreach (string key in options.CustomRoomPropertiesForLobby)
        {
            if (key is null || key.Length == 0 || key.Length > RoomLimits.MaxPropertyKeyLength)
            {
                return RoomResult.Fail(RoomErrorCode.InvalidRoomOptions, "A property listed in the lobby needs a valid key.");
            }
        }
        // Last, so faults in the options themselves are reported first. Errors from here carry the
        // property codes, not InvalidRoomOptions; a null dictionary gives InvalidProperties.
        return CheckProperties(options.CustomRoomProperties);
    }

    /// <summary>
    /// Checks form and size only; whether a method of that name exists is not decided here. An
    /// empty argument list is valid, a null one is not.
    /// </summary>
    public static RoomResult CheckRpc(string? method, IReadOnlyList<RoomValue>? args)
    {
        if (string.IsNullOrEmpty(method) || method.Length > RoomLimits.MaxRpcMethodLength || args is null)
        {
            return RoomResult.Fail(RoomErrorCode.InvalidRpc, $"A remote call needs a method name of 1 to {RoomLimits.MaxRpcMethodLength} characters and an argument list.");
        }
        if (args.Count > RoomLimits.MaxRpcArgs)
        {
            return RoomResult.Fail(RoomErrorCode.TooManyRpcArgs, $"A remote call takes at most {RoomLimits.MaxRpcArgs} arguments.");
        }
        // The limit covers the name and the arguments together. A 10-character name with an int
        // and a 20-byte string counts 10 + 4 + 20 = 34 of the 1024 allowed.
        int size = method.Length;
        foreach (RoomValue arg in args) size += arg.EncodedSize;
        if (size > RoomLimits.MaxRpcBytes) return RoomResult.Fail(RoomErrorCode.RpcTooLarge, $"A remote call is at most {RoomLimits.MaxRpcBytes} bytes.");
        return RoomResult.Success;
    }

    /// <summary>
    /// The word passed as what only completes the message; the error code is InvalidName whichever
    /// name failed.
    /// </summary>
    private static RoomResult CheckName(string? name, int maxLength, string what)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength || HasHiddenCharacter(name))
        {
            return RoomResult.Fail(RoomErrorCode.InvalidName, $"A {what} must have 1 to {maxLength} characters and no control or invisible formatting characters.");
        }
        return RoomResult.Success;
    }

    /// <summary>
    /// Looks inside the two kinds that carry text, a string and a string array; for other kinds
    /// there is nothing to search, so the answer is false.
    /// </summary>
    private static bool HasHiddenText(RoomValue value)
    {
        if (value.TryGetString(out string text)) return HasHiddenCharacter(text);
        if (value.Kind == RoomValueKind.StringArray)
        {
            foreach (string item in value.AsStringArray())
            {
                if (HasHiddenCharacter(item)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Control characters, and characters that change how the text around them shows without showing themselves
    /// (direction overrides, zero-width characters, line separators), or half a surrogate pair: a name with one of
    /// them can pose as another name.
    /// </summary>
    private static bool HasHiddenCharacter(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A proper pair is one character beyond U+FFFF and must be judged whole, since each
            // half alone has the category Surrogate and would refuse every emoji.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // The overload taking the string and index reads both halves, so invisible tag
                // characters such as U+E0001 are found too.
                if (char.GetUnicodeCategory(text, i) == System.Globalization.UnicodeCategory.Format) return true;
                // Steps over the low half, which the next round would otherwise take for a lone
                // surrogate.
                i++;
                continue;
            }
            switch (char.GetUnicodeCategory(c))
            {
                case System.Globalization.UnicodeCategory.Control:
                case System.Globalization.UnicodeCategory.Format:
                case System.Globalization.UnicodeCategory.LineSeparator:
                case System.Globalization.UnicodeCategory.ParagraphSeparator:
                // Reached only by a half without its partner, as pairs have been handled above.
                case System.Globalization.UnicodeCategory.Surrogate:
                    return true;
            }
        }
        return false;
    }

    /// <summary>A key as it may be quoted in a message: shortened, hidden characters shown as code points.</summary>
    private static string Printable(string text)
    {
        var printable = new System.Text.StringBuilder();
        foreach (char c in text.Length <= 40 ? text : text[..40]) printable.Append(HasHiddenCharacter(c.ToString()) ? $"\\u{(int)c:X4}" : c.ToString());
        return text.Length <= 40 ? printable.ToString() : printable + "…";
    }
}
