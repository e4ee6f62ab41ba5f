/*
 * Checks that the ELF symbol reader finds function names in the Linux x64 raylib library under the
 * test output folder, and gives an empty result for bytes that hold no usable symbols.
 */
namespace Blockvolley.Desktop.Tests;

public sealed class MouseButtonEventsTests
{
    [Fact]
    public void The_shipped_raylib_names_the_glfw_callback_setter_and_garbage_names_nothing()
    {
        var library = Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so", SearchOption.AllDirectories)
            .FirstOrDefault(p => p.Contains("linux-x64", StringComparison.Ordinal));
        Assert.NotNull(library);
        var symbols = MouseButtonEvents.ElfSymbols.Read(File.ReadAllBytes(library), "glfwSetMouseButtonCallback", "GetWindowHandle", "NoSuchFunction");
        Assert.True(symbols["glfwSetMouseButtonCallback"] > 0 && symbols["GetWindowHandle"] > 0);
        Assert.False(symbols.ContainsKey("NoSuchFunction"));

        var junk = new byte[4096];
        // The seed repeats the same junk each run; a valid ELF start (magic, 64-bit,
        // little-endian) goes over it, so the header fields behind it are what is random.
        new Random(7).NextBytes(junk);
        junk[0] = 0x7F; junk[1] = (byte)'E'; junk[2] = (byte)'L'; junk[3] = (byte)'F'; junk[4] = 2; junk[5] = 1;
        Assert.Empty(MouseButtonEvents.ElfSymbols.Read(junk, "GetWindowHandle"));
        Assert.Empty(MouseButtonEvents.ElfSymbols.Read(new byte[10], "GetWindowHandle"));
    }
}
