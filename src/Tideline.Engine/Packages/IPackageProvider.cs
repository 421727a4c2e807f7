namespace Tideline.Engine.Packages;

/// <summary>
/// Where the catalog and the package bytes come from. Called off the main thread. A provider
/// hands over bytes only; the content packages verify every package against the catalog's
/// size and SHA-256 whatever its source, so a provider that fetches from elsewhere must only
/// vouch for the catalog it returns.
/// </summary>
public interface IPackageProvider
{
    /// <summary>Where the content comes from, for log lines.</summary>
    string Description { get; }

    /// <summary>The catalog's bytes (<see cref="ContentCatalog.Parse"/> reads them).</summary>
    Task<byte[]> ReadCatalogAsync(CancellationToken cancel);

    /// <summary>The bytes of one package of the catalog.</summary>
    Task<byte[]> ReadPackageAsync(PackageInfo package, CancellationToken cancel);
}

/// <summary>Serves a folder of built packages: the catalog and the package files side by side.</summary>
public sealed class LocalFolderProvider(string folder) : IPackageProvider
{
    /// <summary>The folder under the content folder where the packer writes the built content.</summary>
    public const string BuildFolderName = "build";

    public static string DefaultFolder => Path.Combine(AppHost.ContentPath, BuildFolderName);

    public string Folder { get; } = Path.GetFullPath(folder);

    public string Description => Folder;

    public Task<byte[]> ReadCatalogAsync(CancellationToken cancel) =>
        File.ReadAllBytesAsync(Path.Combine(Folder, ContentCatalog.FileName), cancel);

    // The catalog admits only plain file names, so the path stays inside the folder.
    public Task<byte[]> ReadPackageAsync(PackageInfo package, CancellationToken cancel) =>
        File.ReadAllBytesAsync(Path.Combine(Folder, package.File), cancel);
}
