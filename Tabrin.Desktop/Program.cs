namespace Tabrin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tabrin");
        return 0;
    }
}
