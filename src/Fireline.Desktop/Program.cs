namespace Fireline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Fireline: host not built yet");
        return 0;
    }
}
