using System.Globalization;
using System.Runtime.InteropServices;
using Tideline.ContentServer;
using Tideline.Engine.Packages;

const string Usage =
    "Usage:\n" +
    "  ContentServer serve --root DIR [--port N]   serve DIR on http://127.0.0.1:N/ (N = 0: a free port) until stopped\n" +
    "  ContentServer public-key [--key FILE]       print the public key for the configuration's content key setting\n" +
    "  ContentServer sign CATALOG [--key FILE]     write the catalog's signature to CATALOG" + CatalogSignature.FileSuffix + "\n" +
    "The signing key defaults to " + "~/.config/tideline/content-signing-key.pem; a development pair is created there on first use.";

if (args.Length == 0) return Fail("No command");
var options = new Dictionary<string, string>();
var positional = new List<string>();
for (int i = 1; i < args.Length; i++)
{
    if (args[i].StartsWith("--", StringComparison.Ordinal))
    {
        if (i + 1 >= args.Length) return Fail($"{args[i]} needs a value");
        options[args[i]] = args[++i];
    }
    else positional.Add(args[i]);
}

switch (args[0])
{
    case "serve":
    {
        if (!options.TryGetValue("--root", out var root)) return Fail("serve needs --root DIR");
        int port = 0;
        if (options.TryGetValue("--port", out var portText)
            && !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port))
            return Fail($"--port needs a number, not \"{portText}\"");
        using var server = new FolderServer(root, port);
        server.RequestServed += r => Console.WriteLine($"{r.Method} {r.Path} {r.Status} {r.BodyBytesSent} bytes {r.Outcome}");
        Console.WriteLine($"Serving {Path.GetFullPath(root)} at {server.BaseUrl}");
        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.TrySetResult(); });
        await stopped.Task;
        return 0;
    }
    case "public-key":
        Console.Write(CatalogSignature.PublicKeyOf(LoadKey()));
        Console.WriteLine();
        return 0;
    case "sign":
    {
        if (positional.Count != 1) return Fail("sign needs one catalog file");
        var catalog = positional[0];
        var signature = CatalogSignature.Sign(File.ReadAllBytes(catalog), LoadKey());
        File.WriteAllBytes(catalog + CatalogSignature.FileSuffix, signature);
        Console.WriteLine($"Signed {catalog} into {catalog}{CatalogSignature.FileSuffix}");
        return 0;
    }
    default:
        return Fail($"Unknown command \"{args[0]}\"");
}

string LoadKey()
{
    var path = options.GetValueOrDefault("--key") ?? CatalogSigningKey.DefaultPath;
    var pem = CatalogSigningKey.LoadOrCreate(path, out bool created);
    if (created)
        Console.Error.WriteLine($"Created a development signing key pair at {path}; put the public key ({path}{CatalogSigningKey.PublicKeySuffix}) into the configuration.");
    return pem;
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    Console.Error.WriteLine(Usage);
    return 2;
}
