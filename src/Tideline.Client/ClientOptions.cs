/*
 * Turns the argument list into one immutable options record, or into null with an error text.
 * Parse walks the arguments once: flags are handled first, then names that need a value are
 * checked and the next argument is consumed as that value. Each accepted option replaces the local
 * record with a changed copy, so a repeated option keeps its last value. Rules that span several
 * options are checked only after the loop.
 */
using System.Globalization;

namespace Tideline.Client;

/// <summary>The command line of the client.</summary>
internal sealed record ClientOptions
{
    public const string Usage =
        "Usage: Tideline.Client [options]\n" +
        "  --headless          run without a window (same frame loop)\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot FILE   save the last frame as a PNG (needs a window and --frames)\n" +
        "  --content DIR       content folder (default: the nearest \"content\" folder upward from\n" +
        "                      the current directory, then from the executable's folder)\n" +
        "  --persistent DIR    persistent data folder\n" +
        "  --update-mode       run in update mode: scripts come from the built content packages\n" +
        "  --game-server HOST:PORT  the game server the scripts connect to\n" +
        "  --input FILE        drive the pointer, touches, wheel and keys from a timeline file";

    public bool Headless { get; init; }
    /// <summary>
    /// Zero means that --frames was not given, since Parse rejects any value below 1.
    /// </summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Content { get; init; }
    public string? Persistent { get; init; }
    public bool UpdateMode { get; init; }
    public string? GameServerHost { get; init; }
    /// <summary>
    /// Set together with GameServerHost; it stays 0 while the host is null.
    /// </summary>
    public int GameServerPort { get; init; }
    public string? Input { get; init; }

    /// <summary>The options, or null with the reason when the command line is not understood.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new ClientOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }
            if (arg == "--update-mode")
            {
                options = options with { UpdateMode = true };
                continue;
            }
            // Names are checked before the value is looked for, so a mistyped last option is
            // reported as unknown and not as lacking a value. A new option with a value must be
            // added both here and to the switch below.
            if (arg is not ("--frames" or "--screenshot" or "--content" or "--persistent" or "--game-server" or "--input"))
            {
                error = $"Unknown option \"{arg}\"";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{arg} needs a value";
                return null;
            }
            // Moves the loop past the value, which is taken as it stands even if it begins with
            // dashes.
            string value = args[++i];
            switch (arg)
            {
                case "--frames":
                    // NumberStyles.None accepts digits only, so "+5", "-5" and " 5" fail, as does
                    // a number too large for an int; "0" parses but is stopped by the range test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a positive whole number, not \"{value}\"";
                        return null;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot": options = options with { Screenshot = value }; break;
                case "--content": options = options with { Content = value }; break;
                case "--input": options = options with { Input = value }; break;
                case "--game-server":
                    // The last colon splits the value, so a host may contain colons itself:
                    // "::1:7000" gives host "::1" and port 7000. An index of -1 means no colon and
                    // 0 an empty host; both are rejected.
                    int colon = value.LastIndexOf(':');
                    if (colon <= 0 || !int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    {
                        error = $"--game-server needs HOST:PORT with a port from 1 to 65535, not \"{value}\"";
                        return null;
                    }
                    options = options with { GameServerHost = value[..colon], GameServerPort = port };
                    break;
                // Only --persistent can reach this case, because the name check above lets no
                // other unlisted name through.
                default: options = options with { Persistent = value }; break;
            }
        }
        // Tested after the loop so that the order of the options does not matter. Headless runs
        // pass, as the program then logs that the screenshot is ignored.
        if (options.Screenshot is not null && !options.Headless && options.Frames == 0)
        {
            error = "--screenshot needs --frames: the screenshot is of the last frame";
            return null;
        }
        return options;
    }
}
