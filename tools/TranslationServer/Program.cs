using System.Runtime.InteropServices;
using System.Text.Json;
using Tideline.TranslationServer;

const string Usage =
    "Usage:\n" +
    "  TranslationServer serve [--settings FILE] [--fault none|fail|stall|close]\n" +
    "      serves both translation forms on a free loopback port until stopped, with development keys made at start,\n" +
    "      and writes the client's translation settings (the URL and those keys) to FILE\n" +
    "      (default: translation.json in the user's configuration folder, ~/.config/tideline on Linux).";

if (args.Length == 0 || args[0] != "serve") return Fail(args.Length == 0 ? "No command" : $"Unknown command \"{args[0]}\"");
var options = new Dictionary<string, string>();
for (int i = 1; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Fail($"{args[i]} needs a value");
    options[args[i]] = args[++i];
}
if (!Enum.TryParse<TranslationFault>(options.GetValueOrDefault("--fault", "none"), ignoreCase: true, out var fault))
    return Fail("--fault is one of none, fail, stall, close");
// DoNotVerify returns the folder's path even when it does not exist yet; the directory is created
// before the file is written.
var settingsPath = options.GetValueOrDefault("--settings")
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "tideline", "translation.json");

using var server = new TranslationStandIn { Fault = fault };
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!);
File.WriteAllText(settingsPath, JsonSerializer.Serialize(new
{
    FirstServiceUrl = server.BaseUrl,
    FirstServiceKey = server.FirstKey,
    SecondServiceUrl = server.BaseUrl,
    SecondServiceKey = server.SecondKey,
}));
// The file holds both keys, so only its owner may read or write it; Unix modes are not supported
// on Windows.
if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(settingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
// The keys stay in the settings file; the console shows only where things are.
server.Received += call => Console.WriteLine($"{call.Method} {call.PathAndQuery.Split('?')[0]} -> {(call.Status == 0 ? fault.ToString() : call.Status)}");
Console.WriteLine($"Translating at {server.BaseUrl}; settings written to {settingsPath}");
var stopped = new TaskCompletionSource();
// Without Cancel the process would end at once and skip disposing the server.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.TrySetResult(); });
await stopped.Task;
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    Console.Error.WriteLine(Usage);
    return 2;
}
