using Blockvolley.Engine.Storage;

namespace Blockvolley.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/opt/cli", "/env/dir", "/xdg", true, "/opt/cli")]
    [InlineData(null, "/env/dir", "/xdg", true, "/env/dir")]
    [InlineData("  ", "/env/dir", "/xdg", true, "/env/dir")]
    [InlineData(null, null, "/xdg", true, "/xdg/blockvolley")]
    [InlineData(null, "", "/xdg", true, "/xdg/blockvolley")]
    [InlineData(null, null, "relative/xdg", true, "/home/p/.local/share/blockvolley")]
    [InlineData(null, null, null, true, "/home/p/.local/share/blockvolley")]
    [InlineData(null, null, "/xdg", false, "/appdata/Blockvolley")]
    [InlineData(null, "/env/dir", null, false, "/env/dir")]
    public void The_first_of_option_variable_and_platform_folder_wins(string? option, string? variable, string? xdgHome, bool xdg, string expected)
    {
        string? Env(string name) => name switch
        {
            DataFolder.EnvironmentVariable => variable,
            "XDG_DATA_HOME" => xdgHome,
            _ => null,
        };
        Assert.Equal(expected, DataFolder.Resolve(option, Env, "/home/p", xdg, "/appdata"));
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves", _ => null, "/home/p", true, "/appdata"));
    }
}
