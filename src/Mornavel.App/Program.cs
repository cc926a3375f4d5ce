using Mornavel.Engine;

namespace Mornavel.App;

public static class Program
{
    /// <summary>Frames the headless start-up runs before it ends.</summary>
    private const int HeadlessFrames = 3;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == AtlasSheetRenderer.Switch) return AtlasSheetRenderer.Run(args);
        EngineLog.ConsoleOutput = true;
        using var store = SqliteKeyValueStore.OpenDefault();
        Prefs.Store = store;
        try
        {
            using var host = new HeadlessHost(EngineApp.DefaultFrameRate);
            Scenes.Register("Boot", () => { });
            Scenes.Load("Boot");
            host.RunFrames(HeadlessFrames);
            Prefs.Save();
            Console.WriteLine($"Mornavel: scene \"{Scenes.CurrentName}\" after {EngineTime.frameCount} frames");
            return 0;
        }
        finally
        {
            Prefs.Store = new MemoryKeyValueStore();
        }
    }
}
