namespace Cicerone.Engine;

/// <summary>
/// The user's base folders (XDG): the variable's folder when it names an absolute path, else the usual
/// one under the home folder (a relative value is ignored, as the convention says).
/// </summary>
public static class UserFolders
{
    public static string Config => From("XDG_CONFIG_HOME", ".config");
    public static string Cache => From("XDG_CACHE_HOME", ".cache");
    public static string Data => From("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static string State => From("XDG_STATE_HOME", Path.Combine(".local", "state"));

    private static string From(string variable, string underHome)
    {
        var folder = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder)
            ? folder
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), underHome);
    }
}
