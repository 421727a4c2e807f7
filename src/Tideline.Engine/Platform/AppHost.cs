namespace Tideline.Engine;

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>The application's folders, platform facts and its quit request, owned by the current runtime.</summary>
public static class AppHost
{
    static ApplicationHost Host => Runtime.Current.Host;

    /// <summary>The packaged content folder ("content/"): built-in resources and scenes.</summary>
    public static string ContentPath { get => Host.ContentPath; set => Host.ContentPath = value; }

    /// <summary>The application's data folder (read-only content shipped with it).</summary>
    public static string DataPath { get => Host.DataPath; set => Host.DataPath = value; }

    /// <summary>The writable per-user folder: preferences, downloads, caches.</summary>
    public static string PersistentDataPath { get => Host.PersistentDataPath; set => Host.PersistentDataPath = value; }

    public static string PlatformName => ApplicationHost.PlatformName;
    public static bool IsMobilePlatform => false;

    /// <summary>A stable identifier of this installation, created once in the persistent folder.</summary>
    public static string DeviceId => Host.DeviceId;

    public static NetworkReachability Reachability { get => Host.Reachability; set => Host.Reachability = value; }

    public static bool RunInBackground { get => Host.RunInBackground; set => Host.RunInBackground = value; }

    public static bool QuitRequested => Host.QuitRequested;
    public static int ExitCode => Host.ExitCode;

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0) => Host.Quit(exitCode);
}

/// <summary>The application's folders, platform facts and quit request of one runtime; a fresh runtime starts from the defaults.</summary>
public sealed class ApplicationHost
{
    /// <summary>Opens web addresses; the window puts in the platform's.</summary>
    public IUrlOpener UrlOpener { get; set; } = new LoggingUrlOpener();

    string? _persistent;
    string? _data;
    string? _content;
    string? _deviceId;

    internal ApplicationHost() { }

    public string ContentPath
    {
        get => _content ??= Path.GetFullPath("content");
        set => _content = Path.GetFullPath(value);
    }

    /// <summary>The content folder unless set apart.</summary>
    public string DataPath
    {
        get => _data ??= ContentPath;
        set => _data = Path.GetFullPath(value);
    }

    /// <summary>Setting it creates the folder and reads the preferences kept there.</summary>
    public string PersistentDataPath
    {
        get
        {
            if (_persistent is null)
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
                PersistentDataPath = Path.Combine(home, "Tideline");
            }
            return _persistent!;
        }
        set
        {
            _persistent = Path.GetFullPath(value).TrimEnd('/');
            Directory.CreateDirectory(_persistent);
            _deviceId = null;
            SavedPreferences.Reload();
        }
    }

    public static string PlatformName => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Unknown";

    public string DeviceId
    {
        get
        {
            if (_deviceId is not null) return _deviceId;
            var file = Path.Combine(PersistentDataPath, "device-id");
            if (File.Exists(file)) _deviceId = File.ReadAllText(file).Trim();
            if (string.IsNullOrEmpty(_deviceId))
            {
                _deviceId = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(file, _deviceId);
            }
            return _deviceId;
        }
    }

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    public bool RunInBackground { get; set; }

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }
}

/// <summary>Writes a file through a temporary file and a rename, so it is never left half written.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
