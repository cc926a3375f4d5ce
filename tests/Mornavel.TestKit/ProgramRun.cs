using System.Diagnostics;
using SkiaSharp;
using Mornavel.Engine.Rendering;

namespace Mornavel.TestKit;

/// <summary>
/// Runs the desktop program as a child process with a fresh data folder of its own, for window tests (under
/// Xvfb in CI): any registered scene can be drawn in the real window and its last frame read back.
/// <code>
/// using var frame = ProgramRun.CaptureScene(typeof(Program).Assembly.Location, ConfirmDialogScene.SceneName, frames: 6);
/// Assert.Empty(ConfirmDialogScene.CheckFrame(frame));
/// </code>
/// </summary>
public static class ProgramRun
{
    /// <summary>Runs the program with the arguments; returns its exit code and its output (both streams). Killed after two minutes.</summary>
    public static (int ExitCode, string Output) Run(string programDll, params string[] args) =>
        RunWithin(TimeSpan.FromMinutes(2), programDll, args);

    /// <summary>As <see cref="Run"/>, killed after <paramref name="limit"/>.</summary>
    public static (int ExitCode, string Output) RunWithin(TimeSpan limit, string programDll, params string[] args) =>
        RunWithin(limit, new Dictionary<string, string>(), programDll, args);

    /// <summary>As <see cref="RunWithin(TimeSpan, string, string[])"/>, with more environment variables (a MORNAVEL_DATA_DIR given there is used, and kept).</summary>
    public static (int ExitCode, string Output) RunWithin(TimeSpan limit, IReadOnlyDictionary<string, string> environment, string programDll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(programDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var data = environment.ContainsKey("MORNAVEL_DATA_DIR") ? null : Directory.CreateTempSubdirectory("mornavel-app-");
        if (data != null) start.Environment["MORNAVEL_DATA_DIR"] = data.FullName;
        foreach (var (k, v) in environment) start.Environment[k] = v;
        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the program did not end: " + string.Join(' ', args));
            }
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            try { data?.Delete(true); }
            catch (IOException) { }
        }
    }

    /// <summary>The folder where window tests keep their frames for review (MORNAVEL_SHOTS_DIR), or null when unset.</summary>
    public static string? ShotsFolder => Environment.GetEnvironmentVariable("MORNAVEL_SHOTS_DIR") is { Length: > 0 } dir ? dir : null;

    /// <summary>
    /// Draws a registered scene in the window for the frames given and returns the last frame (throws with the
    /// output when the run fails). With <paramref name="keepAs"/> and <see cref="ShotsFolder"/> set, the frame is
    /// also kept there under that file name. The window is <paramref name="window"/> pixels ("640x960", the design
    /// size, unless told otherwise; the program on its own opens the phone's taller shape). The program's window keeps
    /// the phone's bands above and below the design area in every shape: with <paramref name="designArea"/> (the
    /// default) the frame returned is the 640 × 960 design area at the centre of the drawn canvas, else the whole canvas.
    /// </summary>
    public static SKBitmap CaptureScene(string programDll, string scene, int frames, string? keepAs = null, string window = "640x960", bool designArea = true)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"mornavel-window-{scene}-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = Run(programDll, "--run-scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
                "--window", window);
            if (code != 0 || !File.Exists(shot)) throw new TestKitException($"the program could not draw scene \"{scene}\" (exit {code}):\n{output}");
            if (keepAs != null && ShotsFolder is { } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, keepAs), true);
            }
            var canvas = PngFiles.Load(shot);
            if (!designArea || (canvas.Width <= DesignWidth && canvas.Height <= DesignHeight)) return canvas;
            using (canvas)
            {
                var design = new SKBitmap(new SKImageInfo(DesignWidth, DesignHeight, canvas.ColorType, canvas.AlphaType));
                using var draw = new SKCanvas(design);
                using var copy = new SKPaint { BlendMode = SKBlendMode.Src };
                draw.DrawBitmap(canvas, -((canvas.Width - DesignWidth) / 2), -((canvas.Height - DesignHeight) / 2), copy);
                return design;
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private const int DesignWidth = 640;
    private const int DesignHeight = 960;
}
