using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Host;

/// <summary>
/// A receiver destroyed earlier in the frame of the delivery is gone for host messages at once, as it is
/// for lookups, drawing and the pointer: marked, it gets no message, although it leaves only at the frame's end.
/// </summary>
public sealed class HostMessageDestroyTests : IDisposable
{
    private const string Method = "ReceiveRewardFromAndroid";

    private readonly TestEngine m_test = new();

    public void Dispose() => m_test.Dispose();

    /// <summary>Counts the messages it gets; on the first one it destroys what it was given.</summary>
    public sealed class Receiver : Component
    {
        public int Got { get; private set; }

        public Action? OnFirst { get; set; }

        public void ReceiveRewardFromAndroid(string? argument)
        {
            Got++;
            Action? act = OnFirst;
            OnFirst = null;
            act?.Invoke();
        }
    }

    public static TheoryData<string> WhatTheFirstDestroys => new() { "the other receiver", "their object", "their object's parent" };

    [Theory]
    [MemberData(nameof(WhatTheFirstDestroys))]
    public void A_receiver_marked_by_an_earlier_receiver_of_the_same_message_gets_nothing(string what)
    {
        var parent = new SceneObject("Canvas");
        var obj = new SceneObject("AdEmpty");
        obj.Node.SetParent(parent.Node);
        Receiver first = obj.Add<Receiver>();
        Receiver second = obj.Add<Receiver>();
        first.OnFirst = what switch
        {
            "the other receiver" => second.Destroy,
            "their object" => obj.Destroy,
            _ => parent.Destroy,
        };

        m_test.Engine.Host.SendMessage("AdEmpty", Method, "Reward");
        m_test.Step();

        Assert.Equal((1, 0), (first.Got, second.Got));
        Assert.True(second.IsDestroyed);
        Assert.Empty(m_test.Errors);
        Assert.DoesNotContain(m_test.Lines, static l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_receiver_marked_by_an_earlier_message_of_the_frame_gets_nothing_and_its_neighbour_still_does()
    {
        var obj = new SceneObject("AdEmpty");
        Receiver first = obj.Add<Receiver>();
        Receiver second = obj.Add<Receiver>();
        first.OnFirst = second.Destroy;

        m_test.Engine.Host.SendMessage("AdEmpty", Method, "Reward");
        m_test.Engine.Host.SendMessage("AdEmpty", Method, "fail: closed");
        m_test.Step();

        Assert.Equal((2, 0), (first.Got, second.Got));
        Assert.True(second.IsDestroyed);
        Assert.Empty(m_test.Errors);
    }
}
