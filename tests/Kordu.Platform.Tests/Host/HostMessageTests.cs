/*
 * Checks how messages sent by object name and method name through HostBridge.SendMessage reach
 * components. A send only queues the message; a frame run by the test engine, through Step or
 * Click, then finds the object and calls the fitting methods on its components. The small
 * components nested here play the receivers and record what they got, so a test builds objects,
 * sends, steps and then reads the records. Failures show in two places: Lines holds the log, while
 * Errors holds exceptions.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Host;

public class HostMessageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has its own engine
    /// whose first stepped frame is number 1. The frame numbers expected below rely on that.
    /// </summary>
    private readonly TestEngine m_test = new();

    private HostBridge Host => m_test.Engine.Host;

    public void Dispose() => m_test.Dispose();

    /// <summary>Records each reply with the frame it arrived in.</summary>
    public sealed class RewardReceiver : Component
    {
        public List<(string? Argument, int Frame)> Got { get; } = new();

        /// <summary>Where receivers that share a list note the order in which they were called.</summary>
        public List<RewardReceiver>? Order { get; set; }

        /// <summary>
        /// A public method with one string parameter is the shape that delivery calls.
        /// </summary>
        public void ReceiveRewardFromAndroid(string? argument)
        {
            // The frame is read at the moment of the call, so an entry such as ("Reward", 2)
            // proves when the message was delivered, not when it was sent.
            Got.Add((argument, Engine.Clock.FrameCount));
            Order?.Add(this);
        }
    }

    public sealed class FailingReceiver : Component
    {
        public int Calls { get; private set; }

        public void ReceiveRewardFromAndroid(string? argument)
        {
            // Counted before the throw, so Calls also includes the calls that failed.
            Calls++;
            // The argument goes into the message so that a test can tell which delivery broke.
            throw new InvalidOperationException($"reward handler broke on {argument}");
        }
    }

    /// <summary>Has the method name, but not the signature of a receiver.</summary>
    public sealed class WrongShapes : Component
    {
        public int Calls { get; private set; }

        public void ReceiveRewardFromAndroid(int argument) => Calls += argument;
        public void ReceiveRewardFromAndroid(string a, string b) => Calls++;
        /// <summary>
        /// The parameter fits, but the method is private, and a message to Reply is expected not to
        /// find it.
        /// </summary>
        private void Reply(string argument) => Calls += argument.Length;
    }

    /// <summary>
    /// Got is empty before the first Step because sending only queues. The second Step is there to
    /// show that a delivered message leaves the queue: a repeat would add ("Reward", 2) to the
    /// list.
    /// </summary>
    [Fact]
    public void A_message_is_delivered_once_in_the_next_frame()
    {
        RewardReceiver receiver = new SceneObject("AdController").Add<RewardReceiver>();

        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "Reward");
        Assert.Empty(receiver.Got);
        m_test.Step();
        m_test.Step();

        Assert.Equal([("Reward", 1)], receiver.Got);
        Assert.Equal(0, Host.PendingMessageCount);
        Assert.DoesNotContain(m_test.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(m_test.Errors);
    }

    [Fact]
    public void Every_component_with_the_method_gets_it_in_component_order_and_null_passes_through()
    {
        var obj = new SceneObject("AdController");
        RewardReceiver first = obj.Add<RewardReceiver>();
        // Placed between the two receivers, so that a component without a fitting method is shown
        // not to stop delivery to the one after it.
        obj.Add<WrongShapes>();
        RewardReceiver second = obj.Add<RewardReceiver>();
        var order = new List<RewardReceiver>();
        // Both receivers write to one list; their separate Got lists could not show who was called
        // first.
        first.Order = second.Order = order;

        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", null);
        m_test.Step();

        Assert.Equal([first, second], order);
        Assert.Equal([(null, 1)], first.Got);
        Assert.Equal(0, obj.Get<WrongShapes>()!.Calls);
    }

    [Fact]
    public void A_reply_sent_while_the_input_phase_runs_waits_for_the_next_frame()
    {
        // a host that answers at once, from inside a button's click handler: that is frame phase 2,
        // just before messages are delivered, and still it must not arrive in the same frame
        RewardReceiver receiver = new SceneObject("AdController").Add<RewardReceiver>();
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.Add<Canvas>();
        canvas.RectNode!.Stretch();
        var yes = new SceneObject("Button_Yes", rect: true);
        yes.Node.SetParent(canvas.Node);
        yes.Add<UiImage>();
        yes.Add<Button>().AddClickHandler(() => Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "Reward"));

        // Click runs a whole frame itself, so the handler sends during frame 1 and the Step below
        // is frame 2. If the bridge delivered whatever was queued when its phase came, Got would
        // already hold ("Reward", 1) here.
        m_test.Click(yes.RectNode!); // frame 1
        Assert.Empty(receiver.Got);
        m_test.Step();

        Assert.Equal([("Reward", 2)], receiver.Got);
    }

    /// <summary>Sends a message from its per-frame hook, once.</summary>
    public sealed class FrameSender : Component
    {
        protected internal override void OnFrame()
        {
            // The count is 1 in a single frame, so the second Step delivers without another
            // message being sent.
            if (Engine.Clock.FrameCount == 1) Engine.Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "from a frame");
        }
    }

    [Fact]
    public void A_message_sent_by_game_code_during_a_frame_arrives_in_the_next()
    {
        RewardReceiver receiver = new SceneObject("AdController").Add<RewardReceiver>();
        new SceneObject("sender").Add<FrameSender>();

        m_test.Step(); // frame 1: the sender starts and sends from its per-frame hook
        Assert.Empty(receiver.Got);
        m_test.Step();

        Assert.Equal([("from a frame", 2)], receiver.Got);
    }

    /// <summary>
    /// Three objects share the name. The hidden one was made first, so a lookup by age alone would
    /// pick it; the third shows that the message goes to one object and not to all that match.
    /// </summary>
    [Fact]
    public void The_first_active_object_of_the_name_receives_it()
    {
        var hidden = new SceneObject("AdController");
        RewardReceiver hiddenReceiver = hidden.Add<RewardReceiver>();
        hidden.SetActive(false);
        RewardReceiver live = new SceneObject("AdController").Add<RewardReceiver>();
        RewardReceiver later = new SceneObject("AdController").Add<RewardReceiver>();

        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "Reward");
        m_test.Step();

        Assert.Empty(hiddenReceiver.Got);
        Assert.Single(live.Got);
        Assert.Empty(later.Got);
    }

    /// <summary>
    /// Covers three ways to have no target: the object is inactive, destroyed, or never existed.
    /// </summary>
    [Fact]
    public void A_message_to_no_active_object_is_an_error_line_naming_object_and_method()
    {
        var inactive = new SceneObject("AdController");
        inactive.Add<RewardReceiver>();
        inactive.SetActive(false);
        var destroyed = new SceneObject("Gone");
        destroyed.Add<RewardReceiver>();

        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "Reward");
        Host.SendMessage("Gone", "ReceiveRewardFromAndroid", "Reward");
        Host.SendMessage("Nobody", "ReceiveRewardFromAndroid", "Reward");
        // Destroyed after the send and before the frame, so the expected error shows that the name
        // is resolved at delivery and not when the message is queued.
        destroyed.Destroy();
        m_test.Step();

        string[] errors = m_test.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Contains("ReceiveRewardFromAndroid", e));
        // Messages are handled in the order sent, so the index of the error matches the order of
        // the sends.
        Assert.Contains("'AdController'", errors[0]);
        Assert.Contains("'Gone'", errors[1]);
        Assert.Contains("'Nobody'", errors[2]);
        // A missing target is only logged; it does not count as an exception.
        Assert.Empty(m_test.Errors);
    }

    /// <summary>
    /// Here the object is found but none of its methods fit, so the error line names the wanted
    /// signature as well as the object.
    /// </summary>
    [Fact]
    public void A_message_no_component_can_take_is_an_error_line()
    {
        var obj = new SceneObject("AdController");
        WrongShapes shapes = obj.Add<WrongShapes>();

        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "Reward");
        Host.SendMessage("AdController", "Reply", "Reward");
        m_test.Step();

        string[] errors = m_test.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("'ReceiveRewardFromAndroid(string)'", errors[0]);
        Assert.Contains("'AdController'", errors[0]);
        Assert.Contains("'Reply(string)'", errors[1]);
        Assert.Equal(0, shapes.Calls);
    }

    [Fact]
    public void A_failing_receiver_is_reported_and_neither_its_neighbours_nor_the_next_message_are_lost()
    {
        var obj = new SceneObject("AdController");
        // Added before the recording receiver, so its exception comes while that one is still
        // waiting for the same message.
        FailingReceiver failing = obj.Add<FailingReceiver>();
        RewardReceiver after = obj.Add<RewardReceiver>();

        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "first");
        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "second");
        m_test.Step();

        Assert.Equal(2, failing.Calls);
        Assert.Equal(["first", "second"], after.Got.Select(g => g.Argument));
        Assert.Equal(["reward handler broke on first", "reward handler broke on second"], m_test.Errors.Select(e => e.Message));
        // IsType wants the exact type, so the handler's own exception must come through; a
        // reflection wrapper such as TargetInvocationException would fail here.
        Assert.All(m_test.Errors, e => Assert.IsType<InvalidOperationException>(e));
        Assert.Equal(2, m_test.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("reward handler broke")));
    }

    /// <summary>Has a receiver that matches twice, and one that reflection cannot call.</summary>
    public sealed class OddReceivers : Component
    {
        /// <summary>
        /// This and the generic method below have the same name and parameter list. C# allows that
        /// because the number of type parameters differs, but a reflection lookup by name and
        /// parameter types cannot choose between them.
        /// </summary>
        public void ReceiveRewardFromAndroid(string? argument) { }
        public void ReceiveRewardFromAndroid<T>(string? argument) { }
        /// <summary>
        /// A lookup finds this one without doubt, yet it cannot be invoked while its type argument
        /// is open.
        /// </summary>
        public void Reply<T>(string? argument) { }
    }

    /// <summary>
    /// The first message fails at the lookup and the second at the call. Both are reported as
    /// HostBridgeException, unlike a handler that throws, whose own exception is reported.
    /// </summary>
    [Fact]
    public void A_receiver_that_cannot_be_looked_up_or_called_is_reported_and_the_others_still_receive()
    {
        var obj = new SceneObject("AdController");
        obj.Add<OddReceivers>();
        RewardReceiver after = obj.Add<RewardReceiver>();

        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "Reward");
        Host.SendMessage("AdController", "Reply", "Reward");
        m_test.Step();

        Assert.Equal(["Reward"], after.Got.Select(g => g.Argument));
        // One error for each message. The neighbour takes the first message and adds no error, and
        // it has no Reply method.
        Assert.Equal(2, m_test.Errors.Count);
        Assert.All(m_test.Errors, e => Assert.IsType<HostBridgeException>(e));
        Assert.Contains("'ReceiveRewardFromAndroid'", m_test.Errors[0].Message);
        Assert.IsType<System.Reflection.AmbiguousMatchException>(m_test.Errors[0].InnerException);
        Assert.Contains("'Reply'", m_test.Errors[1].Message);
    }

    [Fact]
    public void A_host_sending_endless_method_names_does_not_grow_the_bridge_without_bound()
    {
        RewardReceiver receiver = new SceneObject("AdController").Add<RewardReceiver>();

        // Each name is new, so together with the real one sent after the loop the bridge meets
        // three times the capacity plus one distinct names in a single frame.
        for (int i = 0; i < 3 * HostBridge.ReceiverCacheCapacity; i++)
            Host.SendMessage("AdController", $"Probe{i}", "x");
        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "Reward");
        m_test.Step();

        // The lower bound of 1 shows that lookups are still cached, the upper one that old names
        // do not pile up.
        Assert.InRange(Host.CachedReceiverCount, 1, HostBridge.ReceiverCacheCapacity);
        Assert.Equal(["Reward"], receiver.Got.Select(g => g.Argument));
        // Sent again after the cache has been overrun, to show that the receiver is still found.
        Host.SendMessage("AdController", "ReceiveRewardFromAndroid", "again");
        m_test.Step();
        Assert.Equal(["Reward", "again"], receiver.Got.Select(g => g.Argument));
    }

    [Fact]
    public void Messages_from_many_threads_all_arrive_in_one_frame()
    {
        RewardReceiver receiver = new SceneObject("AdController").Add<RewardReceiver>();

        // Parallel.For returns only when all 400 sends are done, so everything is queued before
        // the frame starts.
        Parallel.For(0, 400, i => Host.SendMessage("AdController", "ReceiveRewardFromAndroid", i.ToString()));
        m_test.Step();

        Assert.Equal(400, receiver.Got.Count);
        // Threads finish in no fixed order, so both sides are sorted, as text, before comparing.
        // Equal sequences mean that no message was lost, doubled or damaged.
        Assert.Equal(Enumerable.Range(0, 400).Select(i => i.ToString()).Order(), receiver.Got.Select(g => g.Argument).Order());
    }
}
