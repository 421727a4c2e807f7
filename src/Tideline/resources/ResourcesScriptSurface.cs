using Addressable;
using CoreLocalFile;

namespace CoreBase;

/// <summary>
/// What scripts may use of resource loading: the content layer with its loaders and web requests,
/// the module road, package paths, the atlas registry, zip and the user-info store.
/// </summary>
internal static class ResourcesScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes:
        [
            typeof(AddressablesManager), typeof(BaseAssetAsyncLoader), typeof(AddressablesAsyncLoader), typeof(LuaAsyncLoader),
            typeof(ResourceWebRequester),
            typeof(MudleUtil), typeof(MudleAssetBundleProgress), typeof(eLoadMudleResourceStat), typeof(AssetBundleLoadItem),
            typeof(AssetBundleFake), typeof(AssetBundleUtility), typeof(UIAtlasManager),
            typeof(ZIPHelper), typeof(ZipHelperProxy), typeof(AccountInfoHelper),
        ],
        Managers: [typeof(MyResourceManager)],
        Hidden:
        [
            // Not bound for scripts: it names the two mobile build platforms only.
            (typeof(AssetBundleUtility), nameof(AssetBundleUtility.GetPlatformName)),
        ]);
}
