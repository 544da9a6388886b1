namespace Sluice;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Sluice: the game shell is being built.");
        return 0;
    }
}
