/*
 * Command-line tool with three commands: one serves a folder over loopback HTTP with optional
 * faults, the others print the public half of a signing key or sign a catalog. Arguments after the
 * command are first sorted into options and positional values, which the switch and the local
 * functions Number and LoadKey then read. Serving waits for Ctrl+C or SIGTERM, while the key
 * commands end on their own. A usage error goes through Fail, which gives exit code 2.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tideline.ContentServer;
using Tideline.Engine.Packages;

const string Usage =
    "Usage:\n" +
    "  ContentServer serve --root DIR [--port N]   serve DIR on http://127.0.0.1:N/ (N = 0: a free port) until stopped\n" +
    "      [--only-path /NAME]                      the faults below meet only this path\n" +
    "      [--drip-bytes N --drip-ms MS]            bodies go out N bytes at a time, MS milliseconds apart\n" +
    "      [--cut-first-after K]                    the first body is cut after K bytes (a dropped connection)\n" +
    "  ContentServer public-key [--key FILE]       print the public key for the configuration's content key setting\n" +
    "  ContentServer sign CATALOG [--key FILE]     write the catalog's signature to CATALOG" + CatalogSignature.FileSuffix + "\n" +
    "The signing key defaults to " + "~/.config/tideline/content-signing-key.pem; a development pair is created there on first use.";

if (args.Length == 0) return Fail("No command");
var options = new Dictionary<string, string>();
var positional = new List<string>();
// An option takes the next argument as its value, so "sign c.json --key k.pem" leaves one
// positional, c.json. A repeated option keeps its last value.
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
        // A missing option yields 0 and passes; only text that is no plain run of digits, such as
        // "-1" or "5x", yields null and fails here.
        if (Number("--port") is not { } port || Number("--drip-bytes") is not { } dripBytes || Number("--drip-ms") is not { } dripMs
            || Number("--cut-first-after") is not { } cutFirst)
            return Fail("--port, --drip-bytes, --drip-ms and --cut-first-after need a number");
        // Number cannot tell a missing option from an explicit 0, so the cut is set by the
        // option's presence: null means no cut.
        var faults = new ServerFaults
        {
            OnlyPath = options.GetValueOrDefault("--only-path"),
            DripChunkBytes = (int)dripBytes,
            DripDelay = TimeSpan.FromMilliseconds(dripMs),
            CutAfterBytes = options.ContainsKey("--cut-first-after") ? cutFirst : null,
        };
        using var server = new FolderServer(root, (int)port) { Faults = faults };
        server.RequestServed += r =>
        {
            Console.WriteLine($"{r.Method} {r.Path} {r.Status} {r.BodyBytesSent} bytes {r.Outcome}");
            // Clearing the cut once one has happened limits it to a single body; the copy keeps
            // the path and drip settings.
            if (r.Outcome == ServeOutcome.Cut) server.Faults = faults with { CutAfterBytes = null };
        };
        Console.WriteLine($"Serving {Path.GetFullPath(root)} at {server.BaseUrl}");
        var stopped = new TaskCompletionSource();
        // Cancelling the default action keeps the process alive, so the await completes and the
        // server is disposed. TrySetResult tolerates a second signal.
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
        // The signature covers the file's exact bytes, so any later edit calls for signing again.
        var signature = CatalogSignature.Sign(File.ReadAllBytes(catalog), LoadKey());
        File.WriteAllBytes(catalog + CatalogSignature.FileSuffix, signature);
        Console.WriteLine($"Signed {catalog} into {catalog}{CatalogSignature.FileSuffix}");
        return 0;
    }
    default:
        return Fail($"Unknown command \"{args[0]}\"");
}

// The option's value as a number, 0 when it is not given, null when it is no number.
long? Number(string option) =>
    !options.TryGetValue(option, out var text) ? 0
    : long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;

string LoadKey()
{
    var path = options.GetValueOrDefault("--key") ?? CatalogSigningKey.DefaultPath;
    var pem = CatalogSigningKey.LoadOrCreate(path, out bool created);
    // The notice goes to standard error, so redirected output of public-key holds the key alone.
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
