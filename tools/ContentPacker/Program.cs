using Tideline.ContentPacker;
using Tideline.Engine.Packages;

// Packs the content folder's source folders into its build folder and signs the catalog and the module manifests:
// ContentPacker [--content DIR] [--out DIR] [--key FILE]
const string Usage = "Usage: ContentPacker [--content DIR] [--out DIR] [--key FILE]";
string content = "content";
string? output = null;
string keyFile = CatalogSigningKey.DefaultPath;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--key" when i + 1 < args.Length: keyFile = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown argument \"{args[i]}\". {Usage}");
            return 2;
    }
}
output ??= Path.Combine(content, LocalFolderProvider.BuildFolderName);
try
{
    var result = Packer.Pack(content, output, SigningKey);
    foreach (var note in result.Notes) Console.WriteLine("Content packer: " + note);
    Console.WriteLine($"Content {result.Catalog.ContentVersion}: {result.Catalog.Packages.Count} packages " +
                      $"({result.Written.Count} written, {result.Unchanged.Count} unchanged), {result.Catalog.Assets.Count} addresses in {Path.GetFullPath(output)}");
    foreach (var module in result.Modules)
        Console.WriteLine($"Module {module.Module} {module.Version}: {module.Files.Count} files, patch " +
                          (module.Patch?.From is { } from ? "from " + from : "with every file"));
    return 0;
}
catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
{
    Console.Error.WriteLine("Content packer: " + ex.Message);
    return 1;
}

// The catalog and the module manifests are signed with the content signing key; a development pair is made on first use.
string SigningKey()
{
    var pem = CatalogSigningKey.LoadOrCreate(keyFile, out bool created);
    if (created)
        Console.Error.WriteLine($"Created a development signing key pair at {keyFile}; put the public key ({keyFile}{CatalogSigningKey.PublicKeySuffix}) into the configuration.");
    return pem;
}
