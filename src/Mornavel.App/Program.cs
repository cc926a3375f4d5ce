namespace Mornavel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Mornavel");
        return 0;
    }
}
