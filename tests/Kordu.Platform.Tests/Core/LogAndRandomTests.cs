/*
 * Checks the engine's log and its random number service. The log tests compare the lines a
 * subscriber collects (t.Lines) with those sent to a replaceable output, and the frame number
 * stamped on each. The random tests compare seeded engines with one another, probe the edges of
 * Range, and swap in a FixedSource to see what the service asks of its source and which answers it
 * refuses.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Core;

public sealed class LogAndRandomTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lines_always_reach_subscribers_and_reach_the_output_only_when_switched_on(bool on)
    {
        using var t = new TestEngine();
        EngineLog log = t.Engine.Log;
        var shown = new List<LogLine>();
        log.Output = shown.Add;
        log.OutputEnabled = on;

        log.Info("hello");
        log.Error("bad");

        // The frame is 0 because the engine has not stepped yet.
        Assert.Equal([new LogLine(LogLevel.Info, "hello", 0), new LogLine(LogLevel.Error, "bad", 0)], t.Lines);
        Assert.Equal(on ? t.Lines : [], shown);
    }

    [Fact]
    public void A_line_carries_the_frame_in_which_it_was_written()
    {
        using var t = new TestEngine();
        new SceneObject("A").Add<Probe>().WhenFrame = p => p.Engine.Log.Info("tick");
        t.Step(frames: 3);
        Assert.Equal([1, 2, 3], t.Lines.Where(l => l.Text == "tick").Select(l => l.Frame));
    }

    private static int[] Draws(RandomService random, int count) => Enumerable.Range(0, count).Select(_ => random.Range(0, 1000)).ToArray();

    [Fact]
    public void A_seeded_source_repeats_its_draws()
    {
        using var a = new TestEngine(seed: 42);
        using var b = new TestEngine(seed: 42);
        int[] first = Draws(a.Engine.Random, 20);

        Assert.Equal(first, Draws(b.Engine.Random, 20));
        // Seeding again restarts the sequence from its beginning; the draws after that continue it
        // and so differ from the first twenty.
        a.Engine.Random.Seed(42);
        Assert.Equal(first, Draws(a.Engine.Random, 20));
        Assert.NotEqual(first, Draws(a.Engine.Random, 20));
    }

    [Fact]
    public void Range_is_half_open()
    {
        using var t = new TestEngine(seed: 3);
        var seen = new HashSet<int>();
        // With 500 draws over three values a missing one is practically ruled out, and the fixed
        // seed makes the outcome repeatable.
        for (int i = 0; i < 500; i++) seen.Add(t.Engine.Random.Range(5, 8));
        Assert.Equal([5, 6, 7], seen.Order());
        // An empty or reversed range has no value to draw, so Range answers with its lower bound
        // instead of throwing.
        Assert.Equal(4, t.Engine.Random.Range(4, 4));
        Assert.Equal(4, t.Engine.Random.Range(4, 2));
    }

    /// <summary>
    /// Answers with the same number whatever the range, and keeps the bounds it was asked for.
    /// </summary>
    private sealed class FixedSource(int value) : IRandomSource
    {
        public List<(int, int)> Calls { get; } = new();

        public int Next(int minInclusive, int maxExclusive)
        {
            Calls.Add((minInclusive, maxExclusive));
            return value;
        }
    }

    [Fact]
    public void A_replaced_source_is_used()
    {
        using var t = new TestEngine();
        var source = new FixedSource(51);
        t.Engine.Random.Source = source;
        Assert.Equal(51, t.Engine.Random.Range(0, 100));
        Assert.Equal([(0, 100)], source.Calls);
    }

    /// <summary>
    /// The cases sit just below the range, exactly on its excluded upper bound, and far above it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(100)]
    [InlineData(int.MaxValue)]
    public void A_source_that_answers_outside_the_range_is_refused(int answer)
    {
        using var t = new TestEngine();
        t.Engine.Random.Source = new FixedSource(answer);
        var error = Assert.Throws<InvalidOperationException>(() => t.Engine.Random.Range(0, 100));
        Assert.Contains(answer.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
    }
}
