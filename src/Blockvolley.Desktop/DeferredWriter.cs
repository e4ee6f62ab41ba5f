using System.Text;

namespace Blockvolley.Desktop;

/// <summary>
/// A writer that opens the one it stands for on its first write. Readying the console's streams takes the runtime
/// a few milliseconds (a duplicated handle, the terminal's encoding looked up by name, code compiled for both), and
/// a normal start, which writes nothing, would spend them on the window thread before the window opens.
/// </summary>
internal sealed class DeferredWriter(Func<TextWriter> open) : TextWriter
{
    private TextWriter? _writer;

    // Console.Out and Console.Error hand out one synchronised writer each, so a race to open it ends with the same one.
    private TextWriter Writer => _writer ??= open();

    public override Encoding Encoding => Writer.Encoding;
    public override IFormatProvider FormatProvider => Writer.FormatProvider;
    public override string NewLine
    {
#pragma warning disable CS8765 // TextWriter.NewLine's setter takes null as "the default"; the writer it forwards to says so itself
        get => Writer.NewLine;
        set => Writer.NewLine = value;
#pragma warning restore CS8765
    }

    public override void Write(char value) => Writer.Write(value);
    public override void Write(string? value) => Writer.Write(value);
    public override void Write(ReadOnlySpan<char> buffer) => Writer.Write(buffer);
    public override void WriteLine() => Writer.WriteLine();
    public override void WriteLine(string? value) => Writer.WriteLine(value);
    public override void WriteLine(ReadOnlySpan<char> buffer) => Writer.WriteLine(buffer);
    public override void Flush() => _writer?.Flush();
}
