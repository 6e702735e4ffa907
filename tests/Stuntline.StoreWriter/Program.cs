using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.StoreWriter;

/// <summary>
/// Test helper: writes numbered keys to a settings store as fast as it can and prints each number
/// once its write has returned. The crash tests kill it mid-stream and check what survived. With
/// --report it opens a store, prints how it opened and what it holds, and tries one write (the tests
/// run it as an unprivileged user, since root may write a read-only file).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--report", var file, ..])
        {
            return Report(file, args.Length > 2 && args[2] == "--read-only");
        }

        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Stuntline.StoreWriter STORE_FILE [COUNT] | --report STORE_FILE [--read-only]");
            return 2;
        }

        var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
        Log.ConsoleEnabled = false;
        using var store = SqliteSettingsStore.Open(args[0]);
        var output = Console.Out;
        for (var i = 0; i < count; i++)
        {
            // Alternate types so a torn row of any kind would show.
            if (i % 2 == 0)
            {
                store.SetInt("Key" + i, i);
            }
            else
            {
                store.SetString("Key" + i, "value " + i);
            }

            store.SetInt("Last", i);
            output.WriteLine(i);
            output.Flush();
        }

        return 0;
    }

    private static int Report(string file, bool readOnly)
    {
        // Log lines go to standard error, where the test reads them.
        Log.ConsoleLevel = Log.Level.Warning;
        SqliteSettingsStore store;
        try
        {
            store = readOnly ? SqliteSettingsStore.OpenReadOnly(file) : SqliteSettingsStore.Open(file);
        }
        catch (IOException e)
        {
            Console.WriteLine("error=" + e.Message);
            return 1;
        }

        using (store)
        {
            Console.WriteLine("mode=" + store.Mode);
            Console.WriteLine("problem=" + store.SaveProblem);
            foreach (var (key, type, value) in store.Dump())
            {
                Console.WriteLine($"key={key}\t{type}\t{value}");
            }

            if (!readOnly)
            {
                store.SetInt("Coins", store.GetInt("Coins") + 1);
                Console.WriteLine("after-write-problem=" + store.SaveProblem);
            }
        }

        return 0;
    }
}
