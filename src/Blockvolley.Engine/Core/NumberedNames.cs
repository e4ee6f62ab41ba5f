using System.Globalization;

namespace Blockvolley.Engine.Core;

/// <summary>Names made of a prefix and a number from 0 up, made once into a table so that a lookup never builds one.</summary>
public static class NumberedNames
{
    // A loop, not Enumerable.Range(…).Select(…): LINQ's iterators over a range are compiled at run time, and these
    // tables are made at start-up, some of them on the window thread in the first frame.
    public static string[] Of(string prefix, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }
}
