namespace Dalga.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Dalga");
        return 0;
    }
}
