using System.Diagnostics;
using Peekshot.Desktop.Tests.Window;

namespace Peekshot.Desktop.Tests.Shell;

/// <summary>Ctrl+C ends a run the way closing its window does: what the run writes at its end is written.</summary>
public sealed class InterruptTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_interrupted_recording_is_still_written_and_replays(bool parentIgnoresInterrupts)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("peekshot-interrupt-");
        try
        {
            string replay = Path.Combine(dir.FullName, "run.replay");
            // A process started with Ctrl+C ignored (by a shell's background job, say) passes that on to its
            // children; the run is started with the signal's default action, so the test does not depend on its parent.
            var psi = new ProcessStartInfo(parentIgnoresInterrupts ? "sh" : "env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (parentIgnoresInterrupts)
                foreach (var a in new[] { "-c", "trap '' INT; exec \"$0\" \"$@\"", "env" }) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--default-signal=INT", "dotnet", DesktopProgram.Dll, "--headless", "--settings", Path.Combine(dir.FullName, "s"),
                                      "--record", replay, "--frames", "100000000" })
                psi.ArgumentList.Add(a);
            // Whatever happens below, the run of a hundred million frames does not outlive the test.
            using var owned = OwnedProcess.Start(psi);
            var p = owned.Process;
            var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            // Generous: on a loaded machine the start-up alone can take most of a minute.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(180));
            // Once the device has started, the run is in its frame loop.
            while (await p.StandardOutput.ReadLineAsync(patience.Token) is string line && !line.StartsWith("Device service ready", StringComparison.Ordinal)) { }
            using (var kill = Process.Start("kill", new[] { "-INT", p.Id.ToString() })) await kill.WaitForExitAsync(patience.Token);
            var rest = p.StandardOutput.ReadToEndAsync(patience.Token);
            await p.WaitForExitAsync(patience.Token);
            await rest;

            Assert.Equal(0, p.ExitCode);
            Assert.Contains("Recorded ", await stderr);
            Assert.True(File.Exists(replay), "no recording was written");
            var (code, output) = DesktopProgram.Run(TimeSpan.FromSeconds(120), "--replay", replay, "--headless");
            Assert.True(code == 0, output);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_process_a_test_started_ends_with_all_it_started_when_the_test_is_done()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A child that ignores the polite signals and has started one of its own.
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "trap '' INT TERM; sleep 600 & echo $!; wait" }) psi.ArgumentList.Add(a);
        int child, grandchild;
        using (var owned = OwnedProcess.Start(psi))
        {
            child = owned.Process.Id;
            grandchild = int.Parse(owned.Process.StandardOutput.ReadLine()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Running(child) && Running(grandchild));
        }
        Assert.False(Running(child), "the child was left running");
        for (int i = 0; i < 50 && Running(grandchild); i++) Thread.Sleep(100);
        Assert.False(Running(grandchild), "the process the child started was left running");
    }

    // Alive and not a zombie waiting to be reaped.
    static bool Running(int pid)
    {
        try { return !File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].TrimStart().StartsWith('Z'); }
        catch (IOException) { return false; }
    }
}
