using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Mornavel.BareWindow;

/// <summary>
/// <c>&lt;width&gt; &lt;height&gt; &lt;title&gt;</c>: opens a window as a bare Raylib-cs program does (vertical sync,
/// resizable), shrinks it to fit the monitor as the game's window does, presents one cleared frame, prints when
/// (milliseconds after the process started) and closes.
/// </summary>
public static class Program
{
    public const string FirstFrameLine = "bare: first frame ";

    public static int Main(string[] args)
    {
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Now() => (DateTime.UtcNow - processStart).TotalMilliseconds;
        var main = Now();
        var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 640;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1136;
        var title = args.Length > 2 ? args[2] : "bare window";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var k = mw > 0 && mh > 0 ? MathF.Min(1f, MathF.Min(mh * 0.9f / height, mw * 0.9f / width)) : 1f;
        if (k < 1f) Raylib.SetWindowSize((int)(width * k), (int)(height * k));
        var open = Now();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var first = Now();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{FirstFrameLine}{first:F0} ms after the process started (Main {main:F0} ms, window open {open:F0} ms, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()})"));
        Raylib.CloseWindow();
        return 0;
    }
}
