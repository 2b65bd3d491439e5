namespace Kordu.Desktop.Tests.Window;

/// <summary>The store's picture scale follows the window's once a new scale has held for a moment.</summary>
public sealed class PictureScaleFollowerTests
{
    [Fact]
    public void The_picture_scale_follows_a_settled_window_scale_and_ignores_drags_tiny_changes_and_minimising()
    {
        using var t = new TestEngine();
        AssetStore store = t.Engine.Assets;
        var follower = new PictureScaleFollower(store);
        follower.Start(2f / 3f);
        Assert.Equal(2f / 3f, store.PictureScale);

        // (seconds, window scale, minimised, the store's scale after it)
        (double Now, float Scale, bool Minimised, float Expected)[] steps =
        [
            (0.0, 2f / 3f, false, 2f / 3f),
            (1.0, 1f, false, 2f / 3f),    // fullscreen asked: wait for it to settle
            (1.2, 0.9f, false, 2f / 3f),  // still being dragged: the wait starts again
            (1.3, 1f, false, 2f / 3f),
            (1.7, 1f, false, 2f / 3f),
            (1.81, 1f, false, 1f),        // held for half a second: followed
            (3.0, 1.002f, false, 1f),     // too close to be worth a decode
            (4.0, 0.01f, true, 1f),       // minimised: nothing changes
            (5.0, 0.01f, true, 1f),
            (6.0, 3f, false, 1f),         // larger than the pictures: they stay at their own size
            (7.0, 0.05f, false, 1f),
            (7.6, 0.05f, false, PictureScaleFollower.MinScale),
        ];
        foreach ((double now, float scale, bool minimised, float expected) in steps)
        {
            follower.Update(scale, now, minimised);
            Assert.True(expected == store.PictureScale, $"at {now} s with the window at {scale}: {store.PictureScale}, expected {expected}");
        }
    }
}
