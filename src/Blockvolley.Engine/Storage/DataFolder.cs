using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Storage;

/// <summary>
/// Where an application keeps its files. First match wins: the host's data-folder option, the
/// application's environment variable (<see cref="AppIdentity.DataDirectoryVariable"/>), then on Linux and
/// the BSDs $XDG_DATA_HOME/NAME or ~/.local/share/NAME (<see cref="AppIdentity.UnixFolderName"/>), elsewhere
/// the platform's local application data folder (<see cref="AppIdentity.FolderName"/>).
/// </summary>
public static class DataFolder
{
    public static string Resolve(string? dataDirOption, AppIdentity app) => Resolve(
        dataDirOption,
        app,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The same rules over a given environment, home and platform.</summary>
    public static string Resolve(string? dataDirOption, AppIdentity app, Func<string, string?> environment, string home, bool xdg, string localAppData)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        var fromEnvironment = app.DataDirectoryVariable == null ? null : environment(app.DataDirectoryVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        if (!xdg) return Path.Combine(localAppData, app.FolderName);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdgData = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdgData) && Path.IsPathRooted(xdgData)) return Path.Combine(xdgData, app.UnixFolderName);
        return Path.Combine(home, ".local", "share", app.UnixFolderName);
    }
}
