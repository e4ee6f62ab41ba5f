/*
 * Checks how DataFolder.Resolve chooses the folder for saved data. The environment is passed in as
 * a function and the platform's folders as arguments, so the cases do not depend on the machine
 * they run on, except that a relative option is resolved against the real working folder.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;

namespace Blockvolley.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    private static readonly AppIdentity App = new() { UnixFolderName = "sample", FolderName = "Sample", DataDirectoryVariable = "SAMPLE_DATA_DIR" };

    /// <summary>
    /// Blank options and empty variables count as absent, and a relative XDG path is ignored in
    /// favour of the home folder. With xdg false, the XDG value is not used and FolderName replaces
    /// UnixFolderName.
    /// </summary>
    [Theory]
    [InlineData("/opt/cli", "/env/dir", "/xdg", true, "/opt/cli")]
    [InlineData(null, "/env/dir", "/xdg", true, "/env/dir")]
    [InlineData("  ", "/env/dir", "/xdg", true, "/env/dir")]
    [InlineData(null, null, "/xdg", true, "/xdg/sample")]
    [InlineData(null, "", "/xdg", true, "/xdg/sample")]
    [InlineData(null, null, "relative/xdg", true, "/home/p/.local/share/sample")]
    [InlineData(null, null, null, true, "/home/p/.local/share/sample")]
    [InlineData(null, null, "/xdg", false, "/appdata/Sample")]
    [InlineData(null, "/env/dir", null, false, "/env/dir")]
    public void The_first_of_option_variable_and_platform_folder_wins(string? option, string? variable, string? xdgHome, bool xdg, string expected)
    {
        string? Env(string name) => name switch
        {
            "SAMPLE_DATA_DIR" => variable,
            "XDG_DATA_HOME" => xdgHome,
            _ => null,
        };
        Assert.Equal(expected, DataFolder.Resolve(option, App, Env, "/home/p", xdg, "/appdata"));
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves", App, _ => null, "/home/p", true, "/appdata"));
    }

    [Fact]
    public void An_application_without_a_variable_reads_none()
    {
        var app = App with { DataDirectoryVariable = null };
        // Every name except XDG_DATA_HOME answers "/anything", so a value taken from any other
        // variable would show up in the result.
        Assert.Equal("/xdg/sample", DataFolder.Resolve(null, app, name => name == "XDG_DATA_HOME" ? "/xdg" : "/anything", "/home/p", true, "/appdata"));
    }
}
