using System.Globalization;
using System.Text;
using Tideline.Tools;

// GameServer [--port N] [--push-every SECONDS]: echoes frames on 127.0.0.1 until stopped; with
// --push-every it also pushes a numbered text frame (message id 2) to every connection.
int port = 7001;
double pushEvery = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length:
            port = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--push-every" when i + 1 < args.Length:
            pushEvery = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: GameServer [--port N] [--push-every SECONDS]");
            return 2;
    }
}

using var server = new GameServer(port);
Console.WriteLine($"GameServer listening on 127.0.0.1:{server.Port}");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();

int pushed = 0;
while (!stop.Wait(pushEvery > 0 ? TimeSpan.FromSeconds(pushEvery) : Timeout.InfiniteTimeSpan))
    server.Push(2, Encoding.UTF8.GetBytes("push #" + (++pushed).ToString(CultureInfo.InvariantCulture)));
return 0;
