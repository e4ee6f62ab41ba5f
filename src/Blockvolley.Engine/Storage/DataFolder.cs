namespace Blockvolley.Engine.Storage;

/// <summary>
/// Where the game keeps its files. First match wins: the --data-dir option, the environment variable
/// <see cref="EnvironmentVariable"/>, then on Linux and the BSDs $XDG_DATA_HOME/blockvolley or
/// ~/.local/share/blockvolley, elsewhere the platform's local application data folder.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BLOCKVOLLEY_DATA_DIR";
    private const string UnixName = "blockvolley";
    private const string AppName = "Blockvolley";

    public static string Resolve(string? dataDirOption) => Resolve(
        dataDirOption,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string Resolve(string? dataDirOption, Func<string, string?> environment, string home, bool xdg, string localAppData)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        if (!xdg) return Path.Combine(localAppData, AppName);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdgData = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdgData) && Path.IsPathRooted(xdgData)) return Path.Combine(xdgData, UnixName);
        return Path.Combine(home, ".local", "share", UnixName);
    }
}
