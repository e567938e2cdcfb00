using Peekshot.Engine;
using Peekshot.Game;

namespace Peekshot.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f)) frames = f;
        var log = new GameLog { Sink = line => Console.WriteLine(line.Level == LogLevel.Error ? "ERROR " + line.Text : line.Text) };
        using var session = PeekshotGame.Start(new GameOptions(), log);
        var world = session.World;
        if (headless)
        {
            for (int i = 0; i < frames; i++) world.Step(1f / 60f);
            return 0;
        }
        Console.Error.WriteLine("The window is not built yet; use --headless.");
        return 0;
    }
}
