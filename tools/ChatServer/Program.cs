/*
 * Parses the arguments, starts the server, then blocks the main thread until SIGINT or SIGTERM
 * sets an event, after which the server is stopped; an argument it cannot use returns 2 before any
 * config is read.
 */
using System.Runtime.InteropServices;
using Tideline.ChatService;

// Runs the chat server until interrupted: ChatServer [--config FILE] (default: chatserver.json beside the program).
string configPath = Path.Combine(AppContext.BaseDirectory, "chatserver.json");
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--config" && i + 1 < args.Length) configPath = args[++i];
    else
    {
        Console.Error.WriteLine("usage: ChatServer [--config FILE]");
        return 2;
    }
}

using var server = new ChatServer(ChatServerConfig.Load(configPath), Console.WriteLine);
server.Start();
using var stop = new ManualResetEventSlim();
void OnSignal(PosixSignalContext context)
{
    // Cancelling the default handling keeps the process alive long enough for server.Stop to run.
    context.Cancel = true;
    stop.Set();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
stop.Wait();
server.Stop();
return 0;
