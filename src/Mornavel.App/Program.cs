namespace Mornavel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == AtlasSheetRenderer.Switch) return AtlasSheetRenderer.Run(args);
        Console.WriteLine("Mornavel");
        return 0;
    }
}
