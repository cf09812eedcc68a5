namespace DriftApp;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Drift game");
        return 0;
    }
}
