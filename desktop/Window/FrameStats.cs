using System.Globalization;
using System.Text;

namespace Kordu.Desktop;

/// <summary>
/// Frame times of a run in a histogram of 0.05 ms bins (every frame of an hour's run costs no memory),
/// and the figures the run reports: start-up time, median and 99th percentile, worst frame, peak memory.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The width of one bin in milliseconds; a percentile is the upper edge of its bin.</summary>
    public const double BinMilliseconds = 0.05;

    // frames up to 2 s are binned; longer ones share the last bin and the worst frame is kept exactly
    private readonly int[] m_bins = new int[40_000];
    private long m_count;
    private double m_total;

    public long FrameCount => m_count;

    /// <summary>The longest frame in milliseconds.</summary>
    public double WorstMilliseconds { get; private set; }

    /// <summary>Milliseconds from the start of the process to the first drawn frame of the game; none before it.</summary>
    public double? FirstFrameMilliseconds { get; set; }

    public void Add(double milliseconds)
    {
        if (!(milliseconds >= 0)) return; // NaN and negatives come only from a clock that went wrong
        int bin = (int)Math.Min(milliseconds / BinMilliseconds, m_bins.Length - 1);
        m_bins[bin]++;
        m_count++;
        m_total += milliseconds;
        if (milliseconds > WorstMilliseconds) WorstMilliseconds = milliseconds;
    }

    public double MeanMilliseconds => m_count == 0 ? 0 : m_total / m_count;

    /// <summary>The frame time that <paramref name="fraction"/> of the frames do not exceed (0.5 the median), to the bin; 0 without frames.</summary>
    public double Percentile(double fraction)
    {
        if (m_count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * m_count));
        long seen = 0;
        for (int i = 0; i < m_bins.Length; i++)
        {
            seen += m_bins[i];
            // the last bin holds every longer frame: only the worst frame says how long they were
            if (seen >= rank) return i == m_bins.Length - 1 ? WorstMilliseconds : Math.Min((i + 1) * BinMilliseconds, WorstMilliseconds);
        }
        return WorstMilliseconds;
    }

    /// <summary>The figures as a JSON object; <paramref name="peakMemoryBytes"/> is the process's peak resident memory.</summary>
    public string ToJson(long peakMemoryBytes, int windowWidth, int windowHeight, bool vsync)
    {
        var b = new StringBuilder();
        b.Append('{');
        Field(b, "frames", m_count.ToString(CultureInfo.InvariantCulture));
        Field(b, "window", $"\"{windowWidth}x{windowHeight}\"");
        Field(b, "vsync", vsync ? "true" : "false");
        Field(b, "firstFrameMs", FirstFrameMilliseconds is double f ? Number(f) : "null");
        Field(b, "medianFrameMs", Number(Percentile(0.5)));
        Field(b, "p99FrameMs", Number(Percentile(0.99)));
        Field(b, "meanFrameMs", Number(MeanMilliseconds));
        Field(b, "worstFrameMs", Number(WorstMilliseconds));
        Field(b, "peakMemoryMB", Number(peakMemoryBytes / (1024.0 * 1024.0)), last: true);
        b.Append('}');
        return b.ToString();
    }

    private static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static void Field(StringBuilder b, string name, string value, bool last = false)
    {
        b.Append('"').Append(name).Append("\":").Append(value);
        if (!last) b.Append(',');
    }
}
