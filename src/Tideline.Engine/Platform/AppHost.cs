namespace Tideline.Engine;

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>The application's folders, platform facts and its quit request.</summary>
public static class AppHost
{
    static string? s_persistent;
    static string? s_data;
    static string? s_content;
    static string? s_deviceId;

    /// <summary>The packaged content folder ("content/"): built-in resources and scenes.</summary>
    public static string ContentPath
    {
        get => s_content ??= Path.GetFullPath("content");
        set => s_content = Path.GetFullPath(value);
    }

    /// <summary>The application's data folder (read-only content shipped with it).</summary>
    public static string DataPath
    {
        get => s_data ??= ContentPath;
        set => s_data = Path.GetFullPath(value);
    }

    /// <summary>The writable per-user folder: preferences, downloads, caches.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_persistent is null)
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
                PersistentDataPath = Path.Combine(home, "Tideline");
            }
            return s_persistent!;
        }
        set
        {
            s_persistent = Path.GetFullPath(value).TrimEnd('/');
            Directory.CreateDirectory(s_persistent);
            s_deviceId = null;
            SavedPreferences.Reload();
        }
    }

    public static string PlatformName => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Unknown";
    public static bool IsMobilePlatform => false;

    /// <summary>A stable identifier of this installation, created once in the persistent folder.</summary>
    public static string DeviceId
    {
        get
        {
            if (s_deviceId is not null) return s_deviceId;
            var file = Path.Combine(PersistentDataPath, "device-id");
            if (File.Exists(file)) s_deviceId = File.ReadAllText(file).Trim();
            if (string.IsNullOrEmpty(s_deviceId))
            {
                s_deviceId = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(file, s_deviceId);
            }
            return s_deviceId;
        }
    }

    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    public static bool RunInBackground { get; set; }

    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Back to the starting state; for tests.</summary>
    public static void ResetForTests(string contentPath, string persistentPath)
    {
        QuitRequested = false;
        ExitCode = 0;
        Reachability = NetworkReachability.ViaLocalAreaNetwork;
        s_data = null;
        ContentPath = contentPath;
        PersistentDataPath = persistentPath;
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
