namespace Addressable;

/// <summary>Constants of the content layer; scripts read them. The content server's address is the configuration's <c>contentServerUrl</c>.</summary>
public static class AddressableConfig
{
    public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string AssetBundleSuffix = ".assetbundle";
    public const string AssetsFolderName = "AssetsPackage";
    public const string ChannelFolderName = "Channel";
    /// <summary>The Lua map: every script address, separated by "\r\n".</summary>
    public const string AssetsPathLuaMapFileName = "lobby/res/luabytes/luamap.bytes";
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";
    public const string FlatBufferLable = "FB";
}
