namespace Tideline.Engine.Packages;

/// <summary>
/// The packer's private signing key, in a file outside the repository. On first use a development
/// key pair is created there (readable by the owner only), with the public key beside it.
/// </summary>
public static class CatalogSigningKey
{
    /// <summary>The public key file is the key file's name plus this suffix.</summary>
    public const string PublicKeySuffix = ".pub";

    /// <summary>"content-signing-key.pem" in the user's configuration folder (~/.config/tideline on Linux).</summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "tideline", "content-signing-key.pem");

    /// <summary>The private key PEM of the file; <paramref name="created"/> tells that the pair was made just now.</summary>
    public static string LoadOrCreate(string path, out bool created)
    {
        path = Path.GetFullPath(path);
        created = false;
        if (File.Exists(path))
        {
            var pem = File.ReadAllText(path);
            // A damaged key file fails here, with its reason, rather than at the first signature.
            CatalogSignature.PublicKeyOf(pem);
            return pem;
        }
        var (privatePem, publicPem) = CatalogSignature.CreateKeyPair();
        var dir = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options)) writer.Write(privatePem);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made the pair first: use theirs.
            return LoadOrCreate(path, out created);
        }
        AtomicFile.WriteAllText(path + PublicKeySuffix, publicPem);
        created = true;
        return privatePem;
    }
}
