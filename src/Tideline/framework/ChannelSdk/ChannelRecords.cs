using System.Text.Json;

namespace CoreBase.ChannelSdk;

/// <summary>The channel's account after a login; its JSON form is what the scripts' listener receives.</summary>
public sealed class ChannelUser
{
    public string errMsg = "";
    public string uid = "";
    public string userName = "";
    public string token = "";
}

/// <summary>A role report's record, read from the scripts' JSON text.</summary>
public sealed class ChannelRoleInfo
{
    public string serverName = "";
    public string serverID = "";
    public string gameRoleName = "";
    public string gameRoleID = "";
    public string gameRoleBalance = "";
    public string vipLevel = "";
    public string gameRoleLevel = "";
    public string partyName = "";
    public string roleCreateTime = "";
    public string profession = "";
    public string gameRoleGender = "";
    public string gameRolePower = "";
    public string partyId = "";
    public string professionId = "";
    public string partyRoleId = "";
    public string partyRoleName = "";
    public string friendlist = "";
}

/// <summary>A share's record, read from the scripts' JSON text.</summary>
public sealed class ChannelShareInfo
{
    public string title = "";
    public string content = "";
    public string imgPath = "";
    public string imgUrl = "";
    public string url = "";
    public string type = "";
    public string shareTo = "";
    public string extenal = "";
}

/// <summary>The JSON form of the channel records: fields by their own names.</summary>
public static class ChannelJson
{
    static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>Reads a record; text that is not a JSON object of it fails with a <see cref="JsonException"/>.</summary>
    public static T Read<T>(string json) where T : class =>
        JsonSerializer.Deserialize<T>(json, s_options) ?? throw new JsonException($"The text is not a {typeof(T).Name} record");

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, s_options);
}
