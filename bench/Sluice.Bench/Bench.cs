/*
 * Finds the benchmark scenes by reflection, runs the chosen ones one after another and prints
 * their timings as CSV on standard output. Main makes one BenchReport and passes it to each
 * scene's Run. A scene either calls Measure, which times a step and hands the samples to Row, or
 * calls Row itself with times it gathered. Rows are written at once, so the header has to go out
 * before the first scene runs.
 */
using System.Diagnostics;
using System.Reflection;

namespace Sluice.Bench;

/// <summary>A named, fixed benchmark scene. Each run measures one figure per frame or step.</summary>
public interface IBenchScene
{
    string Name { get; }
    string Description { get; }

    /// <summary>Runs the scene and reports rows through <paramref name="report"/>.</summary>
    void Run(BenchReport report, BenchOptions options);
}

public sealed record BenchOptions(int Frames, bool Quick);

/// <summary>Collects timing samples and prints them as CSV rows: read the ratios, not the milliseconds.</summary>
public sealed class BenchReport
{
    private readonly TextWriter output;
    public BenchReport(TextWriter output) => this.output = output;

    public static void Header(TextWriter w) => w.WriteLine("scene,case,samples,median_ms,p95_ms,max_ms,bytes_per_sample");

    /// <summary>Times <paramref name="step"/> <paramref name="samples"/> times after <paramref name="warmup"/> untimed runs; returns the median.</summary>
    public double Measure(string scene, string caseName, int warmup, int samples, Action step)
    {
        for (int i = 0; i < warmup; i++) step();
        var times = new double[samples];
        // Read after the times array is made, so that array is not counted. Only this thread's
        // allocations show up in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < samples; i++)
        {
            // Restarting for each sample keeps the loop's own work and the storing of the previous
            // time out of the figure.
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return Row(scene, caseName, times, bytes / (double)samples);
    }

    public double Row(string scene, string caseName, double[] times, double bytesPerSample)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        // Nearest rank on the sorted times: with 10 samples P(0.5) takes index 4, the fifth
        // smallest, and P(0.95) takes index 9, the largest. No samples gives 0.
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        output.WriteLine(FormattableString.Invariant($"{scene},{caseName},{sorted.Length},{P(0.5):0.000},{P(0.95):0.000},{(sorted.Length == 0 ? 0 : sorted[^1]):0.000},{bytesPerSample:0}"));
        output.Flush();
        return P(0.5);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        // not a benchmark: pictures of the levels for people to look at
        if (args.Length > 0 && args[0] == LevelShots.Command) return LevelShots.Run(args[1..]);

        // A new scene needs no registration, only a public constructor without parameters, because
        // CreateInstance is called with the type alone.
        var scenes = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchScene).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchScene)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name)
            .ToList();
        bool quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--")).ToList();
        if (args.Contains("--list"))
        {
            foreach (var s in scenes) Console.WriteLine($"{s.Name,-24} {s.Description}");
            Console.WriteLine(LevelShots.Usage);
            return 0;
        }
        // Names must match exactly, case included. An unknown name beside a known one is dropped
        // without a word; only when nothing matches does the run end with code 2.
        var chosen = names.Count == 0 ? scenes : scenes.Where(s => names.Contains(s.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no such bench scene; --list shows them");
            return 2;
        }
        Console.WriteLine($"# cores={Environment.ProcessorCount} os={System.Runtime.InteropServices.RuntimeInformation.OSDescription} runtime={Environment.Version}");
        BenchReport.Header(Console.Out);
        var report = new BenchReport(Console.Out);
        foreach (var s in chosen) s.Run(report, new BenchOptions(quick ? 60 : 600, quick));
        return 0;
    }
}
