using System.Diagnostics;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>A window run on a machine with no display says so and stops, rather than crash inside raylib.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]        // no display named at all (a plain ssh session)
    [InlineData(":4711")]     // a display that does not answer
    public async Task A_window_run_without_a_display_exits_3_with_one_line(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var settings = Directory.CreateTempSubdirectory("peekshot-nodisplay-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { DesktopProgram.Dll, "--settings", settings.FullName, "--frames", "5" }) psi.ArgumentList.Add(a);
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
            using var owned = OwnedProcess.Start(psi);
            var p = owned.Process;
            var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(patience.Token);
            Assert.Equal(3, p.ExitCode);
            Assert.Equal("Could not open a window (no display?). Use --headless to run without one.", (await stderr).Trim());
        }
        finally { settings.Delete(true); }
    }
}
