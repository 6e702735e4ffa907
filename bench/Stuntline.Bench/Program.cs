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

        if (args.Length > 0 && args[0] == "vehicle")
        {
            return VehicleBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] is "render" or "render-shot")
        {
            return RenderBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "audio")
        {
            return AudioBench.Run(args);
        }

        Console.WriteLine("benchmarks: " + string.Join(' ', args));
        return 0;
    }
}
