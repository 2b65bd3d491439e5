using System.Buffers.Binary;

namespace Kordu.Basic.Tests.Services;

/// <summary>The count of plays of each numbered channel, which lets a delayed stop stop only its own clip.</summary>
public sealed class AudioSystem2DPlayCountTests
{
    /// <summary>An engine whose content holds a silent WAV clip of one second at "Music/a" and at "Music/b".</summary>
    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override(PATHCONST.PATH_ASSEMBLY_BUSINESS);
        t.WriteContent("Music/a.wav", Wav(1000));
        t.WriteContent("Music/b.wav", Wav(1000));
        return t;
    }

    // mono 16-bit PCM at 1000 frames a second
    private static byte[] Wav(int frames)
    {
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 1000);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), 2000);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)(frames * 2));
        return b;
    }

    private static (int, int) Counts() => (AudioSystem2D.NormalPlayCount(0), AudioSystem2D.NormalPlayCount(1));

    [Fact]
    public void Each_numbered_channel_counts_its_own_plays_and_nothing_else_moves_the_counts()
    {
        using TestEngine t = NewEngine();
        Assert.Equal((0, 0), Counts());

        AudioSystem2D.PlayNormal("Music/a", 0);
        AudioSystem2D.PlayNormal("Music/b", 0);
        AudioSystem2D.PlayNormal("Music/a", 1);
        Assert.Equal((2, 1), Counts());

        // what starts no play on a numbered channel counts nothing
        AudioSystem2D.PlayNormal("", 0);
        AudioSystem2D.PlayNormal(null, 1);
        AudioSystem2D.StopNormal(0);
        AudioSystem2D.PlayShot("Music/a");
        AudioSystem2D.PlayBackground("Music/b");
        Assert.Throws<IndexOutOfRangeException>(() => AudioSystem2D.PlayNormal("Music/a", 2));
        t.Step(2f);
        Assert.Equal((2, 1), Counts());

        // a play of the same clip again is a new play
        AudioSystem2D.PlayNormal("Music/a", 1);
        Assert.Equal((2, 2), Counts());
    }

    [Fact]
    public void A_stop_that_compares_the_count_stops_its_own_play_and_spares_a_later_one()
    {
        using TestEngine t = NewEngine();
        AudioSystem2D.PlayNormal("Music/a", 0);
        int mine = AudioSystem2D.NormalPlayCount(0);
        AudioSource source = AudioSystem2D.Sources.Normal![0];

        // a play on the other channel is not a later play of this one
        AudioSystem2D.PlayNormal("Music/b", 1);
        Assert.Equal(mine, AudioSystem2D.NormalPlayCount(0));

        AudioSystem2D.PlayNormal("Music/b", 0);
        Assert.NotEqual(mine, AudioSystem2D.NormalPlayCount(0));
        Assert.True(source.IsPlaying);
        Assert.Equal("Music/b", source.Clip!.Path);
    }

    [Fact]
    public void Plays_that_do_not_start_because_the_source_is_gone_or_the_service_is_cleared_count_nothing()
    {
        using TestEngine t = NewEngine();
        AudioSystem2D.PlayNormal("Music/a", 1);
        AudioSystem2D.Sources.Normal![1].Destroy();

        AudioSystem2D.PlayNormal("Music/a", 1);
        Assert.Equal((0, 1), Counts());

        AudioSystem2D.Clear();
        AudioSystem2D.PlayNormal("Music/a", 0);
        Assert.Equal((0, 1), Counts());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void A_count_asked_for_a_channel_that_does_not_exist_fails_naming_the_index(int index)
    {
        using TestEngine t = NewEngine();
        var e = Assert.Throws<IndexOutOfRangeException>(() => AudioSystem2D.NormalPlayCount(index));
        Assert.Equal("NormalPlayCount() error! index=" + index, e.Message);
    }
}
