using System.Diagnostics;
using Vellmora.Desktop.Storage;

namespace Vellmora.Desktop.Tests.Support;

/// <summary>
/// The test assembly run as a program of its own, for what needs a second process: writing the store
/// until killed, or holding it open like a second copy of the game would.
/// </summary>
public static class ChildProcess
{
    public const int PadLength = 20000;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "write-loop") return WriteLoop(args[1]);
        if (args.Length == 2 && args[0] == "hold") return Hold(args[1]);
        Console.Error.WriteLine("usage: write-loop PATH | hold PATH");
        return 2;
    }

    /// <summary>The text written in round <paramref name="n"/>; big enough to span many pages.</summary>
    public static string Payload(int n) =>
        "{\"n\":" + n + ",\"pad\":\"" + new string((char)('a' + n % 26), PadLength) + "\",\"end\":" + n + "}";

    private static int WriteLoop(string path)
    {
        using var prefs = SqlitePreferences.Open(path);
        for (int n = 1; ; n++)
        {
            prefs.SetString("jwa10", Payload(n));
            prefs.SetInt("counter", n);
            // Printed only after both writes returned: everything up to n must survive a kill.
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }

    private static int Hold(string path)
    {
        using var prefs = SqlitePreferences.Open(path);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        Console.In.ReadLine();
        return 0;
    }

    /// <summary>Starts this assembly as a child with <paramref name="args"/>, output captured.</summary>
    public static Process Start(params string[] args)
    {
        var dll = typeof(ChildProcess).Assembly.Location;
        return Launch.Start(Launch.ForAssembly(dll), args, redirectInput: true);
    }
}
