using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;

// prefs-probe hold  DIR PREFIX COUNT   writes PREFIX0..PREFIX{COUNT-1} = i, prints "written", then waits to be killed
// prefs-probe write DIR PREFIX COUNT   opens the store, prints "open", waits for a line on standard input,
//                                      writes the same keys, prints "written" and exits normally
if (args.Length != 4 || args[0] is not ("hold" or "write") || !int.TryParse(args[3], out var count))
{
    Console.Error.WriteLine("usage: prefs-probe hold|write DIR PREFIX COUNT");
    return 2;
}

var log = new LogBuffer { Echo = true, EchoLevel = LogLevel.Warning };
var store = PreferenceStore.Open(args[1], log);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("the store did not open its file");
    return 1;
}
if (args[0] == "write")
{
    // Lets the test start its own writes at the same moment.
    Console.Out.WriteLine("open");
    Console.Out.Flush();
    Console.In.ReadLine();
}
for (var i = 0; i < count; i++) store.SetInt(args[2] + i, i);
Console.Out.WriteLine("written");
Console.Out.Flush();

if (args[0] == "hold")
{
    // Neither Save nor Dispose: the test kills this process here. If the test dies first, its end of
    // standard input closes and the probe leaves on its own.
    Console.In.ReadToEnd();
    return 0;
}
store.Dispose();
return 0;
