namespace Stuntline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Stuntline " + string.Join(' ', args));
        return 0;
    }
}
