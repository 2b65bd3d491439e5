/*
 * Checks how a colour is read from text and written to it, and how long a queued key counts as
 * pressed. The colour tests need only the Rgba value; the key test steps an engine frame by frame.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Ui;

public sealed class UiBasicsTests
{
    /// <summary>
    /// Outer spaces and lower-case digits are accepted, and alpha is 1 when left out; hex 80 is
    /// 128, hence 128 / 255.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData(" #00ff0080 ", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("1, 0.5, 0", 1f, 0.5f, 0f, 1f)]
    [InlineData("0,0,1,0.25", 0f, 0f, 1f, 0.25f)]
    public void A_colour_reads_from_hex_or_from_numbers(string text, float r, float g, float b, float a)
    {
        Assert.True(Rgba.TryParse(text, out Rgba c));
        Assert.Equal(new Rgba(r, g, b, a), c);
    }

    /// <summary>
    /// Three or four numbers are needed, each from 0 to 1, which is why "1,2,3" fails.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("1,2,3")]
    [InlineData("-0.1,0,0")]
    [InlineData("a,b,c")]
    [InlineData("1,1")]
    [InlineData("1,1,1,1,1")]
    public void A_colour_that_does_not_read_is_refused(string text) => Assert.False(Rgba.TryParse(text, out _));

    [Fact]
    public void A_colour_writes_as_hex_that_reads_back()
    {
        var c = new Rgba(1f, 0.5f, 0f, 0.2f);
        Assert.Equal("#FF800033", c.ToString());
        // The texts are compared, not the colours: 0.5 is written as 80, which reads back as 128 /
        // 255.
        Assert.True(Rgba.TryParse(c.ToString(), out Rgba back));
        Assert.Equal(c.ToString(), back.ToString());
    }

    [Fact]
    public void A_queued_key_counts_as_pressed_during_the_next_frame_only()
    {
        using var t = new TestEngine();
        bool seenInFrame = false;
        new SceneObject("P").Add<Probe>().WhenFrame = p => seenInFrame |= p.Engine.Input.WasPressed(Key.Escape);
        t.Engine.Input.QueueKey(Key.Escape);
        Assert.False(t.Engine.Input.WasPressed(Key.Escape));

        t.Step();
        Assert.True(seenInFrame);
        Assert.True(t.Engine.Input.WasPressed(Key.Escape));
        Assert.False(t.Engine.Input.WasPressed(Key.Enter));
        t.Step();
        Assert.False(t.Engine.Input.WasPressed(Key.Escape));
    }
}
