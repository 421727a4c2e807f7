using Tideline.Engine.Packages;

namespace CoreBase;

/// <summary>A loaded asset package with its reference count; the road that owns it raises and lowers the count.</summary>
public class AssetBundleInfo
{
    public AssetPackage m_AssetBundle;
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetPackage assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }
}
