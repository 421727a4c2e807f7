using Tideline.ContentPacker;
using Tideline.Engine.Packages;

// Packs the content folder's source folders into its build folder: ContentPacker [--content DIR] [--out DIR]
string content = "content";
string? output = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown argument \"{args[i]}\". Usage: ContentPacker [--content DIR] [--out DIR]");
            return 2;
    }
}
output ??= Path.Combine(content, LocalFolderProvider.BuildFolderName);
try
{
    var result = Packer.Pack(content, output);
    foreach (var note in result.Notes) Console.WriteLine("Content packer: " + note);
    Console.WriteLine($"Content {result.Catalog.ContentVersion}: {result.Catalog.Packages.Count} packages " +
                      $"({result.Written.Count} written, {result.Unchanged.Count} unchanged), {result.Catalog.Assets.Count} addresses in {Path.GetFullPath(output)}");
    return 0;
}
catch (InvalidDataException ex)
{
    Console.Error.WriteLine("Content packer: " + ex.Message);
    return 1;
}
