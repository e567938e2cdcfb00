using System.Diagnostics;
using Peekshot.Desktop.Tests.Window;

namespace Peekshot.Desktop.Tests.Desktop;

/// <summary>Ctrl+C ends a run the way closing its window does: what the run writes at its end is written.</summary>
public sealed class InterruptTests
{
    [Fact]
    public async Task An_interrupted_recording_is_still_written_and_replays()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("peekshot-interrupt-");
        try
        {
            string replay = Path.Combine(dir.FullName, "run.replay");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--settings", Path.Combine(dir.FullName, "s"),
                                      "--record", replay, "--frames", "100000000" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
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
}
