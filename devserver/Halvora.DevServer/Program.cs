namespace Halvora.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Halvora local game service");
        return 0;
    }
}
