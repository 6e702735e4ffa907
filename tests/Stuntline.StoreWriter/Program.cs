using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.StoreWriter;

/// <summary>
/// Test helper: writes numbered keys to a settings store as fast as it can and prints each number
/// once its write has returned. The crash tests kill it mid-stream and check what survived.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Stuntline.StoreWriter STORE_FILE [COUNT]");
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
}
