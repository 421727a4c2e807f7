namespace Addressable;

public static class AddressableConfig
{
    /// <summary>The Lua map: every script address, separated by "\r\n".</summary>
    public const string AssetsPathLuaMapFileName = "lobby/res/luabytes/luamap.bytes";
}
