/*
 * Chooses the folder for the game's per-user data and makes sure it exists: Resolve prefers an
 * explicit path and otherwise asks DefaultPath, which picks by operating system and creates
 * nothing itself.
 */
namespace Tessera.Engine.Platform;

/// <summary>Where saves, preferences and logs live.</summary>
public static class DataFolder
{
    public const string ApplicationFolderName = "tessera";

    /// <summary>The folder given on the command line, else the OS's per-user data folder for the game.</summary>
    public static string Resolve(string? overridePath)
    {
        string path = !string.IsNullOrWhiteSpace(overridePath) ? Path.GetFullPath(overridePath) : DefaultPath();
        Directory.CreateDirectory(path);
        return path;
    }

    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tessera");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Tessera");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, so the result does not depend on the working
        // directory. A value of /srv/data gives /srv/data/tessera; without one it is
        // .local/share/tessera under the home folder.
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, ApplicationFolderName);
    }
}
