using System.Globalization;

namespace Peekshot.Bench;

/// <summary>The load the machine was under when a benchmark started, so a figure from a busy run is read as such.</summary>
public static class Machine
{
    /// <summary>Prints the load averages and the core count, and flags a machine busier than its cores.</summary>
    public static void ReportLoad()
    {
        int cores = Environment.ProcessorCount;
        var load = LoadAverage();
        if (load == null)
        {
            Console.WriteLine($"load average: not known on this system; {cores} cores");
            return;
        }
        var (one, five, fifteen) = load.Value;
        string busy = one > cores ? $" -- BUSY: the last minute's load {one:F2} is over the {cores} cores, figures from this run are not comparable" : "";
        Console.WriteLine($"load average: {one:F2} {five:F2} {fifteen:F2} (1, 5, 15 min) on {cores} cores{busy}");
    }

    /// <summary>The last minute's load average, or null where the system does not tell it.</summary>
    public static double? OneMinuteLoad() => LoadAverage()?.Item1;

    static (double, double, double)? LoadAverage()
    {
        try
        {
            if (!File.Exists("/proc/loadavg")) return null;
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            if (parts.Length < 3) return null;
            var c = CultureInfo.InvariantCulture;
            return (double.Parse(parts[0], c), double.Parse(parts[1], c), double.Parse(parts[2], c));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
