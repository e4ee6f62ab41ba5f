/*
 * Checks that a DeferredWriter runs its factory once, at the first write, and passes the text of
 * each call on in order. The factory counts its own runs and hands back a StringWriter to compare.
 */
namespace Blockvolley.Desktop.Tests;

/// <summary>The console writers the program starts with: nothing is opened before something is written.</summary>
public sealed class DeferredWriterTests
{
    [Fact]
    public void Opens_its_writer_on_the_first_write_only_and_forwards_every_kind_of_write()
    {
        var opened = 0;
        var target = new StringWriter();
        var writer = new DeferredWriter(() =>
        {
            opened++;
            return target;
        });
        // A flush with nothing written must leave the factory alone.
        writer.Flush();
        Assert.Equal(0, opened);

        writer.Write("a");
        writer.Write('b');
        writer.Write("c".AsSpan());
        writer.WriteLine("d");
        writer.WriteLine();
        writer.Write("{0}+{1}", 1, 2);
        writer.Flush();

        Assert.Equal(1, opened);
        Assert.Equal($"abcd{Environment.NewLine}{Environment.NewLine}1+2", target.ToString());
    }
}
