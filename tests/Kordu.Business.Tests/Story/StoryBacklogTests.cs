/*
 * Covers StoryBacklog as a bounded record of shown texts, checked from outside through Count, the
 * indexer, Version and the entries it returns. The first test fills the ring past its capacity and
 * checks what is left and in which order. The second drops texts from the newest end with
 * TakeBackTo and then empties the ring with Clear, adding again after both.
 */
namespace Kordu.Business.Tests.Story;

/// <summary>The backlog's record: its ring of the last thousand texts and the ways it drops texts.</summary>
public sealed class StoryBacklogTests
{
    private static string[] Texts(StoryBacklog b) => Enumerable.Range(0, b.Count).Select(i => b[i].Text).ToArray();

    [Fact]
    public void It_keeps_the_last_thousand_texts_oldest_first_and_leaves_empty_ones_out()
    {
        var b = new StoryBacklog();
        b.Add("甲", "", 1);
        b.Add("甲", null, 1);
        Assert.Equal(0, b.Count);
        // Runs to 1003, so entries 1 to 3 are pushed out and index 0 holds number 4. Odd numbers
        // pass a null speaker, which has to come back as an empty string.
        for (int k = 1; k <= StoryBacklog.Capacity + 3; k++) b.Add(k % 2 == 0 ? "乙" : null, "第" + k, k);
        Assert.Equal(StoryBacklog.Capacity, b.Count);
        Assert.Equal(new BacklogEntry("乙", "第4", 4), b[0]);
        Assert.Equal(new BacklogEntry("乙", "第1002", 1002), b[b.Count - 2]);
        Assert.Equal(new BacklogEntry("", "第1003", 1003), b[b.Count - 1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => b[b.Count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => b[-1]);
    }

    [Fact]
    public void Taking_back_drops_the_newest_texts_of_a_node_shown_then_or_later_and_clearing_drops_all()
    {
        var b = new StoryBacklog();
        foreach ((string text, int shown) in new[] { ("a", 2), ("b", 2), ("c", 3), ("d", 5), ("e", 5) }) b.Add("", text, shown);
        int version = b.Version;
        // The newest entry was shown at 5, so nothing qualifies and Version has to stay put.
        b.TakeBackTo(6);
        Assert.Equal(version, b.Version);
        // Drops entries shown at 4 or later, here d and e, and changes Version.
        b.TakeBackTo(4);
        Assert.Equal(["a", "b", "c"], Texts(b));
        Assert.NotEqual(version, b.Version);
        b.Add("", "f", 4);
        Assert.Equal(["a", "b", "c", "f"], Texts(b));

        // across the ring's seam: a full ring taken back to its last few
        var full = new StoryBacklog();
        for (int k = 1; k <= StoryBacklog.Capacity + 10; k++) full.Add("", "t" + k, k);
        // The ring holds t11 to t1010; dropping 1008, 1009 and 1010 leaves 997 entries ending in
        // t1007.
        full.TakeBackTo(StoryBacklog.Capacity + 8);
        Assert.Equal("t1007", full[full.Count - 1].Text);
        Assert.Equal(StoryBacklog.Capacity - 3, full.Count);

        full.Clear();
        Assert.Equal(0, full.Count);
        full.Add("", "new", 1);
        Assert.Equal(["new"], Texts(full));
    }
}
