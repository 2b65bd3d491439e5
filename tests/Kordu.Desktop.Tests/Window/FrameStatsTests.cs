/*
 * Feeds frame times in milliseconds to FrameStats and checks the figures and the JSON made from
 * them. Each test builds its own instance, so no times carry over.
 */
using System.Text.Json;

namespace Kordu.Desktop.Tests.Window;

/// <summary>The run's frame-time figures.</summary>
public class FrameStatsTests
{
    [Fact]
    public void Median_and_99th_percentile_come_from_the_frame_times()
    {
        var stats = new FrameStats();
        // 98 frames of 2 ms, one of 10 ms, one of 40 ms
        for (int i = 0; i < 98; i++) stats.Add(2.0);
        stats.Add(10.0);
        stats.Add(40.0);
        Assert.Equal(100, stats.FrameCount);
        // A percentile may read 0.05 ms above the time that was added: 2.0 gives 2.05 and 10.0
        // gives 10.05, while the topmost equals the worst time, 40.0.
        Assert.Equal(2.05, stats.Percentile(0.5), 3);
        Assert.Equal(10.05, stats.Percentile(0.99), 3);
        Assert.Equal(40.0, stats.Percentile(1.0), 3);
        Assert.Equal(40.0, stats.WorstMilliseconds);
        // (98 × 2 + 10 + 40) / 100 = 246 / 100 = 2.46.
        Assert.Equal(2.46, stats.MeanMilliseconds, 3);
    }

    [Fact]
    public void A_frame_longer_than_the_bins_is_still_the_worst_and_bad_times_are_ignored()
    {
        var stats = new FrameStats();
        stats.Add(5000.0);
        stats.Add(double.NaN);
        stats.Add(-1);
        Assert.Equal(1, stats.FrameCount);
        Assert.Equal(5000.0, stats.Percentile(0.5));
        // With no frames added a percentile is 0 rather than an exception.
        Assert.Equal(0, new FrameStats().Percentile(0.5));
    }

    [Fact]
    public void The_figures_are_written_as_JSON()
    {
        var stats = new FrameStats { FirstFrameMilliseconds = 612.25 };
        stats.Add(3.0);
        using JsonDocument doc = JsonDocument.Parse(stats.ToJson(200L * 1024 * 1024, 1280, 720, vsync: false));
        JsonElement root = doc.RootElement;
        Assert.Equal(612.25, root.GetProperty("firstFrameMs").GetDouble());
        Assert.Equal(3.0, root.GetProperty("medianFrameMs").GetDouble());
        // The byte count is divided by 1024 × 1024, not by a million.
        Assert.Equal(200.0, root.GetProperty("peakMemoryMB").GetDouble());
        Assert.Equal("1280x720", root.GetProperty("window").GetString());
        Assert.False(root.GetProperty("vsync").GetBoolean());
        // A first-frame time that was never set is written as null, so it cannot be read as 0 ms.
        Assert.Equal(JsonValueKind.Null, JsonDocument.Parse(new FrameStats().ToJson(0, 1, 1, true)).RootElement.GetProperty("firstFrameMs").ValueKind);
    }
}
