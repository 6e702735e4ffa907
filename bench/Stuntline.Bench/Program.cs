namespace Stuntline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "content")
        {
            return ContentBench.Run(args);
        }

        if (args.Length > 0 && (args[0] == "physics" || args[0] == "physics-hash"))
        {
            return PhysicsBench.Run(args);
        }

        Console.WriteLine("benchmarks: " + string.Join(' ', args));
        return 0;
    }
}
