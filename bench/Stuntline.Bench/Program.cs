/*
 * Starts the benchmark named on the command line. Main first handles the two cases in which this
 * executable was started as a helper process, then looks the name up among the IBenchmark classes
 * that Discover finds by reflection, and last in the Entries table. A discovered benchmark
 * therefore wins over a table entry of the same name. The exit code is the benchmark's own, or 2
 * when no known name was given.
 */
namespace Stuntline.Bench;

public static class Program
{
    /// <summary>Benchmarks with a static entry that takes the whole command line (name included).</summary>
    private static readonly (string Name, string Description, Func<string[], int> Run)[] Entries =
    {
        ("content", "generating all content", ContentBench.Run),
        ("physics", "physics steps with cars", PhysicsBench.Run),
        ("physics-hash", "physics determinism hash", PhysicsBench.Run),
        ("vehicle", "the reference car on the test track", args => VehicleBench.Run(args[1..])),
        ("render", "frames of the renderer", RenderBench.Run),
        ("render-shot", "a rendered picture", RenderBench.Run),
    };

    public static int Main(string[] args)
    {
        // The game's window check starts this executable again to open a hidden test window.
        if (args is [Stuntline.Desktop.Hosting.DisplayProbe.ChildArgument])
        {
            return Stuntline.Desktop.Hosting.DisplayProbe.RunChild();
        }

        // The room benchmarks start this executable again as load generator processes.
        if (args is [RoomLoadWorker.ChildArgument, ..])
        {
            return RoomLoadWorker.Run(args[1..]);
        }

        var found = Discover();
        if (args.Length == 0 || args[0] is "list" or "--help" or "-h")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Stuntline.Bench -- NAME [ARGS]");
            foreach (var e in Entries)
            {
                Console.WriteLine($"  {e.Name,-14} {e.Description}");
            }

            foreach (var b in found)
            {
                Console.WriteLine($"  {b.Name,-14} {b.Description}");
            }

            // Asking for the list is a success; giving no name prints the same text but counts as
            // a usage error.
            return args.Length == 0 ? 2 : 0;
        }

        foreach (var b in found)
        {
            if (b.Name == args[0])
            {
                // Discovered benchmarks get only what follows the name, while table entries below
                // get the whole line, which lets one method serve two names.
                return b.Run(args[1..]);
            }
        }

        foreach (var e in Entries)
        {
            if (e.Name == args[0])
            {
                return e.Run(args);
            }
        }

        Console.Error.WriteLine($"no benchmark named '{args[0]}' (try: list)");
        return 2;
    }

    /// <summary>
    /// Creates an instance of each match just to read its name, even for a plain listing, so
    /// constructors of benchmarks should stay cheap.
    /// </summary>
    private static List<IBenchmark> Discover()
    {
        var list = new List<IBenchmark>();
        foreach (var t in typeof(Program).Assembly.GetTypes())
        {
            // A class without a public parameterless constructor is passed over silently and
            // appears neither in the list nor in the lookup.
            if (typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                list.Add((IBenchmark)Activator.CreateInstance(t)!);
            }
        }

        // Reflection promises no useful order; ordinal sorting makes the list the same under each
        // culture.
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }
}
