using System.Text;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Resources;

/// <summary>Dependency chains far deeper than a call stack holds, in catalogs and in package manifests.</summary>
public sealed class DependencyChainTests
{
    const int Depth = 50_000;
    static readonly string Digest = new('a', 64);

    static string Name(int i) => "p" + i.ToString("D5");

    /// <summary>A chain p00000 → p00001 → … → p49999, closed into a cycle when asked.</summary>
    static ContentCatalog Chain(bool closed) => new()
    {
        ContentVersion = "chain",
        Packages = Enumerable.Range(0, Depth).Select(i => new PackageInfo
        {
            Name = Name(i), File = Name(i) + ".pkg", Size = 1, Sha256 = Digest,
            Dependencies = i + 1 < Depth ? [Name(i + 1)] : closed ? [Name(0)] : [],
        }).ToList(),
    };

    [Fact]
    public void A_50000_deep_catalog_chain_reads_and_orders_its_dependencies_and_closing_it_is_a_cycle()
    {
        var catalog = ContentCatalog.Parse(Chain(closed: false).ToJson());
        var order = catalog.WithDependencies(catalog.FindPackage(Name(0))!);
        Assert.Equal(Enumerable.Range(0, Depth).Reverse().Select(Name), order.Select(p => p.Name));

        var cyclic = Assert.Throws<InvalidDataException>(() => Chain(closed: true).ToJson());
        Assert.Contains("form a cycle", cyclic.Message);
    }

    [Fact]
    public void A_50000_deep_package_manifest_chain_gives_every_dependency_once_deepest_first()
    {
        var packages = Enumerable.Range(0, Depth).Select(i => new ManifestPackage
        {
            Name = Name(i), Sha256 = Digest, Dependencies = i + 1 < Depth ? [Name(i + 1)] : [],
        });
        var manifest = PackageManifest.Parse("chain", PackageManifest.Write(packages));
        Assert.Equal(Enumerable.Range(1, Depth - 1).Reverse().Select(Name), manifest.GetAllDependencies(Name(0)));
        Assert.Equal([Name(Depth - 1)], manifest.GetAllDependencies(Name(Depth - 2)));
    }
}
