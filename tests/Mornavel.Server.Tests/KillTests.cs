/*
 * Runs the server as a separate process, because one hosted inside the test could not be killed
 * without ending the test too. Six writers post sign-ups and note each restore code answered with
 * 200; the process is then killed while they are still writing. A second process starts on the
 * same data directory, and each noted code must restore there.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Mornavel.Server.Tests;

/// <summary>A server killed while it writes loses no answer it gave: every sign-up answered 200 is there after a restart.</summary>
public sealed class KillTests : IDisposable
{
    /// <summary>
    /// Holds the data directory both server processes use, plus one address file per start. The
    /// Guid keeps runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-kill-" + Guid.NewGuid().ToString("N"));
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private (Process process, string baseUrl) StartChild()
    {
        // Each start needs a new file name: with a shared one, the second start would find the
        // first file at once and return the dead process's address.
        var addressFile = Path.Combine(_dir, "address-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The child is this test assembly itself, run by dotnet with a switch, the data directory
        // and the address file as arguments.
        info.ArgumentList.Add(typeof(ServerChild).Assembly.Location);
        info.ArgumentList.Add(ServerChild.Switch);
        info.ArgumentList.Add(Path.Combine(_dir, "data"));
        info.ArgumentList.Add(addressFile);
        var process = Process.Start(info)!;
        // The redirected output has to be read even though it is dropped, since a full pipe would
        // block the child.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        // The address file appearing is the sign that the server is up. An early exit or 60
        // seconds without the file fails the test.
        while (!File.Exists(addressFile))
        {
            Assert.False(process.HasExited, "the server child ended early");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the server child did not start");
            Thread.Sleep(20);
        }
        return (process, File.ReadAllText(addressFile));
    }

    private static async Task<int> PostAsync(string baseUrl, string path, string form)
    {
        var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var reply = await Http.PostAsync(baseUrl + path, content);
        var body = await reply.Content.ReadAsByteArrayAsync();
        return body.Length >= 2 ? BinaryPrimitives.ReadInt16LittleEndian(body) : -1;
    }

    private static string SignUpForm(string rc) =>
        "appid=a&appver=100&os=1&osver=o&device=d&name=k&rc=" + Uri.EscapeDataString(rc);

    [Fact]
    public async Task KillingTheServerMidWriteLosesNoAnsweredSignUp()
    {
        Directory.CreateDirectory(_dir);
        var (child, baseUrl) = StartChild();
        var answered = new ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 6).Select(w => Task.Run(async () =>
        {
            for (var i = 0; i < 100_000 && !stop.IsCancellationRequested; i++)
            {
                // Writer and counter make each code unique, for example "kill-test-2-000017", so
                // no sign-up is a repeat of another.
                var rc = "kill-test-" + w + "-" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    // Noted only once the answer has been read in full. A sign-up cut off by the
                    // kill may or may not be stored, and nothing is claimed about it.
                    if (await PostAsync(baseUrl, "index.php/create/top", SignUpForm(rc)) == 200) answered.Add(rc);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // A broken connection or timeout is expected once the server is gone, and it
                    // ends this writer quietly.
                    return;
                }
            }
        })).ToArray();
        var watch = Stopwatch.StartNew();
        while (answered.Count < 40 && watch.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        // Killed before the writers are told to stop, so that requests are still under way at that
        // moment.
        child.Kill(true);
        child.WaitForExit(10_000);
        stop.Cancel();
        await Task.WhenAll(writers);
        // With few or no answers the loop below would prove little or nothing, so that counts as a
        // failure.
        Assert.True(answered.Count >= 40, "too few sign-ups were answered before the kill: " + answered.Count);

        var (again, newUrl) = StartChild();
        try
        {
            foreach (var rc in answered)
            {
                // The user id is -1, so the account can only be found by its restore code.
                Assert.Equal(200, await PostAsync(newUrl, "index.php/restore/top", "userid=-1&appver=100&cver=0&os=1&rc=" + Uri.EscapeDataString(rc)));
            }
        }
        finally
        {
            // Also runs when a check fails; otherwise the child would outlive the test and keep
            // using the directory that Dispose deletes.
            again.Kill(true);
            again.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        // A file still in use or a directory that was never created raises an IOException, which
        // must not turn a passed test into a failed one.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
