namespace DeadAxle.Desktop.Cli;

/// <summary>Where saves, logs and queued analytics live.</summary>
public static class DataFolder
{
    public const string AppFolder = "DeadAxle";

    /// <summary>
    /// The folder asked for, else the user's data folder: %APPDATA%\DeadAxle on Windows,
    /// $XDG_DATA_HOME/DeadAxle where that is an absolute path, else ~/.local/share/DeadAxle.
    /// </summary>
    public static string Resolve(string? given, Func<string, string?> env, bool windows, string home)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        if (windows)
        {
            var appData = env("APPDATA");
            if (!string.IsNullOrEmpty(appData)) return Path.Combine(appData, AppFolder);
            return Path.Combine(home, "AppData", "Roaming", AppFolder);
        }
        // Relative values are to be ignored, so a stray setting cannot scatter saves over the working folder.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    public static string Resolve(string? given)
        => Resolve(given, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(),
                   Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Whether a file can be made in the folder (tried, nothing left behind).</summary>
    public static bool CanWrite(string folder, out string? why)
    {
        try
        {
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message.TrimEnd('.');
            return false;
        }
    }
}
