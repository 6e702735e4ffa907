namespace Stuntline.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Stuntline server " + string.Join(' ', args));
        return 0;
    }
}
