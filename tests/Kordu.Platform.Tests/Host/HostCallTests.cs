/*
 * Checks the bridge through which game code calls methods and reads static fields of a host
 * activity by name. The usual path is OpenPlayerClass, then GetStaticObject("currentActivity"),
 * then Call or GetClassStaticField on the handle obtained; registered classes are opened with
 * OpenClass instead. The nested classes act as hosts: some record calls, some have real static
 * members, and some fail on purpose. Failures on the host side are expected as a
 * HostBridgeException that names the member. Handles are counted, so many tests end by checking
 * that OpenHandleCount is back at 0.
 */
using System.Reflection;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Host;

public class HostCallTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so registrations, the current
    /// activity and the handle count do not carry over.
    /// </summary>
    private readonly TestEngine m_test = new();

    private HostBridge Host => m_test.Engine.Host;

    public void Dispose() => m_test.Dispose();

    /// <summary>A host activity that records each call and answers its static fields per instance.</summary>
    public sealed class RecordingActivity(string? platformName = null) : IHostStaticFields
    {
        public List<string> Calls { get; } = new();

        public void ADShowBanner() => Calls.Add("ADShowBanner()");
        /// <summary>
        /// A null is written out as a word here, so that a null argument can be told from an empty
        /// string.
        /// </summary>
        public void ADShowReward(string? award) => Calls.Add($"ADShowReward({award ?? "null"})");
        /// <summary>
        /// Interpolation turns a null into nothing, hence the expected text "Pair(a, )" for a null
        /// second argument.
        /// </summary>
        public void Pair(string? a, string? b) => Calls.Add($"Pair({a}, {b})");
        /// <summary>
        /// Takes an int, so a call with the string "3" must find no match: the bridge does not
        /// convert arguments.
        /// </summary>
        public void Level(int level) => Calls.Add($"Level({level})");
        public void Crash() => throw new InvalidOperationException("the ad service is down");
        /// <summary>
        /// Private, so a call by this name has to be refused although the method exists.
        /// </summary>
        private void Hidden() => Calls.Add("Hidden()");

        /// <summary>
        /// The return value says whether the field exists and the out value what it holds. A null
        /// with true is therefore a field that is null, not a missing one.
        /// </summary>
        public bool TryGetStaticField(string name, out object? value)
        {
            value = platformName;
            return name == "platformName";
        }
    }

    /// <summary>An activity whose class has real static members.</summary>
    public sealed class StaticActivity
    {
        /// <summary>
        /// A real field next to a real property: the bridge looks up both kinds under one name.
        /// </summary>
        public static readonly string platformName = "OPPO";
        public static int Version => 7;
        private static readonly string? s_empty = null;
        internal static string? Empty => s_empty;
        public void Ping() { }
    }

    /// <summary>The call pattern of the framework: two handles, released whatever happens.</summary>
    private void CallActivity(string method, params string?[] args)
    {
        using HostClassHandle player = Host.OpenPlayerClass();
        using HostObjectHandle activity = player.GetStaticObject("currentActivity");
        // The array is passed on as the argument list itself, so its length decides which
        // signature is looked for. The two handles are released in reverse order, the activity
        // first, even when this call throws.
        activity.Call(method, args);
    }

    /// <summary>
    /// Each row holds a method name, its arguments and the text that the recording activity should
    /// have noted.
    /// </summary>
    public static TheoryData<string, string?[], string> Calls => new()
    {
        { "ADShowBanner", [], "ADShowBanner()" },
        { "ADShowReward", ["Reward"], "ADShowReward(Reward)" },
        { "ADShowReward", [null], "ADShowReward(null)" },
        { "Pair", ["a", null], "Pair(a, )" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Methods_are_called_by_name_with_string_arguments(string method, string?[] args, string recorded)
    {
        var activity = new RecordingActivity();
        Host.CurrentActivity = activity;

        CallActivity(method, args);

        Assert.Equal([recorded], activity.Calls);
        // CallActivity has returned, so both of its handles must have been given back.
        Assert.Equal(0, Host.OpenHandleCount);
    }

    [Fact]
    public void A_lone_null_argument_passes_one_null_string()
    {
        var activity = new RecordingActivity();
        Host.CurrentActivity = activity;
        using HostClassHandle player = Host.OpenPlayerClass();
        using HostObjectHandle handle = player.GetStaticObject("currentActivity");

        // For a params array C# passes a bare null as the array itself and not as an array holding
        // one null, so the bridge has to read a missing array as a single null argument.
        handle.Call("ADShowReward", null);

        Assert.Equal(["ADShowReward(null)"], activity.Calls);
    }

    /// <summary>
    /// The rows cover an unknown name, too few arguments, too many, a parameter that is not a
    /// string, and a private method. The last column is the part of the message that gives the name
    /// and the argument count.
    /// </summary>
    public static TheoryData<string, string?[], string> MissingMethods => new()
    {
        { "ADShowSplash", [], "'ADShowSplash' taking 0 string arguments" },
        { "Pair", ["only one"], "'Pair' taking 1 string argument" },
        { "ADShowBanner", ["unwanted"], "'ADShowBanner' taking 1 string argument" },
        { "Level", ["3"], "'Level' taking 1 string argument" },
        { "Hidden", [], "'Hidden' taking 0 string arguments" },
    };

    [Theory]
    [MemberData(nameof(MissingMethods))]
    public void A_method_without_that_name_or_string_signature_is_reported_and_the_handles_released(string method, string?[] args, string named)
    {
        var activity = new RecordingActivity();
        Host.CurrentActivity = activity;

        var e = Assert.Throws<HostBridgeException>(() => CallActivity(method, args));

        Assert.Contains(named, e.Message);
        Assert.Contains(nameof(RecordingActivity), e.Message);
        // A mismatch is found before anything is invoked, so no near match such as the method
        // without parameters has run.
        Assert.Empty(activity.Calls);
        Assert.Equal(0, Host.OpenHandleCount);
    }

    /// <summary>Host classes whose own code or shape makes a call fail.</summary>
    public class LevelBase
    {
        public static int Level => 1;
    }

    public sealed class Troubled : LevelBase
    {
        // hides the base property with another type, so a lookup by name matches two
        public static new string Level => "two";
        /// <summary>
        /// Thrown inside a getter that is reached by reflection, so the bridge has to dig out this
        /// exception as the cause.
        /// </summary>
        public static string Broken => throw new InvalidOperationException("the settings store is locked");
        public void Crash() => throw new InvalidOperationException("the ad service is down");
        public void Twice(string? a) { }
        /// <summary>
        /// Has the same name and the same single string parameter as the method above, so a search
        /// by name and signature finds two.
        /// </summary>
        public void Twice<T>(string? a) { }
        /// <summary>
        /// A call by name supplies no type argument, and reflection refuses to invoke an open
        /// generic method.
        /// </summary>
        public void Open<T>(string? a) { }
    }

    public sealed class BadStart
    {
        /// <summary>
        /// A failing static initialiser surfaces as a TypeInitializationException around the real
        /// one. The runtime repeats that failure on later accesses, so the tests that use this
        /// class do not depend on their order.
        /// </summary>
        public static readonly string platformName = Fail();
        private static string Fail() => throw new FormatException("no platform configured");
    }

    public sealed class ThrowingStatics : IHostStaticFields
    {
        public bool TryGetStaticField(string name, out object? value) => throw new IOException("the host's settings file is gone");
    }

    /// <summary>
    /// Each entry gives a factory for the activity, the call to make on its handle, the pieces the
    /// message must contain and the exact type of the inner exception. The factory delays creation
    /// until the test runs.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Activity, Action<HostObjectHandle> Call, string[] Named, Type Cause)> s_hostFailures = new()
    {
        ["the host method throws"] = (() => new Troubled(), a => a.Call("Crash"), ["'Crash'", "'Troubled'", "the ad service is down"], typeof(InvalidOperationException)),
        ["two methods match"] = (() => new Troubled(), a => a.Call("Twice", "x"), ["'Twice'", "'Troubled'", "1 string argument"], typeof(AmbiguousMatchException)),
        ["the method is generic"] = (() => new Troubled(), a => a.Call("Open", "x"), ["'Open'", "'Troubled'"], typeof(InvalidOperationException)),
        ["a property getter throws"] = (() => new Troubled(), a => a.GetClassStaticField<string>("Broken"), ["'Broken'", "'Troubled'", "the settings store is locked"], typeof(InvalidOperationException)),
        ["two properties match"] = (() => new Troubled(), a => a.GetClassStaticField<string>("Level"), ["'Level'", "'Troubled'"], typeof(AmbiguousMatchException)),
        ["the class cannot start"] = (() => new BadStart(), a => a.GetClassStaticField<string>("platformName"), ["'platformName'", "'BadStart'", "no platform configured"], typeof(FormatException)),
        ["the statics object throws"] = (() => new ThrowingStatics(), a => a.GetClassStaticField<string>("platformName"), ["'platformName'", "'ThrowingStatics'", "settings file is gone"], typeof(IOException)),
    };

    // rows by name, so that each is a test case of its own (activities and delegates are not serializable)
    public static TheoryData<string> HostFailures => [.. s_hostFailures.Keys];

    [Theory]
    [MemberData(nameof(HostFailures))]
    public void A_failure_on_the_host_side_is_the_bridge_error_naming_the_member_with_the_cause_inside(string name)
    {
        (Func<object> activityObject, Action<HostObjectHandle> call, string[] named, Type cause) = s_hostFailures[name];
        // Created outside the Throws block, so an exception from the constructor would fail the
        // test instead of passing for a bridge error.
        Host.CurrentActivity = activityObject();

        var e = Assert.Throws<HostBridgeException>(() =>
        {
            using HostClassHandle player = Host.OpenPlayerClass();
            using HostObjectHandle activity = player.GetStaticObject("currentActivity");
            call(activity);
        });

        Assert.All(named, n => Assert.True(e.Message.Contains(n), $"{name}: '{n}' is not in: {e.Message}"));
        // IsType demands the exact type, so the wrappers that reflection or the runtime put around
        // an exception must have been taken off.
        Assert.IsType(cause, e.InnerException);
        Assert.Equal(0, Host.OpenHandleCount);
    }

    [Fact]
    public void A_failure_reading_a_registered_class_is_the_bridge_error_too()
    {
        // One name stands for a type, read by reflection, and the other for an object that answers
        // for its own static fields.
        Host.RegisterClass("host.Config", typeof(BadStart));
        Host.RegisterClass("host.Flags", new ThrowingStatics());

        using HostClassHandle config = Host.OpenClass("host.Config");
        using HostClassHandle flags = Host.OpenClass("host.Flags");

        var start = Assert.Throws<HostBridgeException>(() => config.GetStaticField<string>("platformName"));
        var read = Assert.Throws<HostBridgeException>(() => flags.GetStaticObject("instance"));
        // The message uses the registered name, which is the one the caller knows, and not the
        // name of the class behind it.
        Assert.Contains("'host.Config'", start.Message);
        Assert.IsType<FormatException>(start.InnerException);
        Assert.Contains("'instance'", read.Message);
        Assert.IsType<IOException>(read.InnerException);
    }

    [Fact]
    public void Without_a_host_activity_the_player_class_field_is_empty()
    {
        // Opening the player class succeeds and reading its field fails, so one handle is already
        // open when the exception is thrown and must still be released.
        var e = Assert.Throws<HostBridgeException>(() => CallActivity("ADShowBanner"));

        Assert.Contains("'currentActivity'", e.Message);
        Assert.Contains("no host activity", e.Message);
        Assert.Contains(HostBridge.DefaultPlayerClassName, e.Message);
        Assert.Equal(0, Host.OpenHandleCount);
    }

    [Fact]
    public void Handles_count_while_open_and_after_release()
    {
        Host.CurrentActivity = new RecordingActivity();

        HostClassHandle player = Host.OpenPlayerClass();
        HostObjectHandle activity = player.GetStaticObject("currentActivity");
        // The class handle and the object handle are counted separately.
        Assert.Equal(2, Host.OpenHandleCount);

        activity.Dispose();
        activity.Dispose(); // a second release counts nothing
        Assert.Equal(1, Host.OpenHandleCount);
        player.Dispose();
        Assert.Equal(0, Host.OpenHandleCount);
    }

    [Fact]
    public void A_released_handle_cannot_be_used()
    {
        Host.CurrentActivity = new RecordingActivity("MI");
        HostClassHandle player = Host.OpenPlayerClass();
        HostObjectHandle activity = player.GetStaticObject("currentActivity");
        activity.Dispose();
        player.Dispose();

        // Being released is checked before the lookup: each of these calls would have succeeded on
        // an open handle.
        Assert.Throws<ObjectDisposedException>(() => activity.Call("ADShowBanner"));
        Assert.Throws<ObjectDisposedException>(() => activity.GetClassStaticField<string>("platformName"));
        Assert.Throws<ObjectDisposedException>(() => player.GetStaticObject("currentActivity"));
        Assert.Equal(0, Host.OpenHandleCount);
    }

    /// <summary>
    /// The null case shows that a field answered with null is returned as null and not reported as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("MI")]
    [InlineData("VIVO")]
    [InlineData(null)]
    public void Static_fields_of_the_activity_class_come_from_the_activity_when_it_answers_them(string? platform)
    {
        Host.CurrentActivity = new RecordingActivity(platform);
        using HostClassHandle player = Host.OpenPlayerClass();
        using HostObjectHandle activity = player.GetStaticObject("currentActivity");

        Assert.Equal(platform, activity.GetClassStaticField<string>("platformName"));
    }

    [Fact]
    public void Static_fields_and_properties_of_the_activity_class_are_read_by_reflection()
    {
        Host.CurrentActivity = new StaticActivity();
        using HostClassHandle player = Host.OpenPlayerClass();
        using HostObjectHandle activity = player.GetStaticObject("currentActivity");

        Assert.Equal("OPPO", activity.GetClassStaticField<string>("platformName"));
        // Version is a property while platformName is a field; the caller reads both in the same
        // way.
        Assert.Equal(7, activity.GetClassStaticField<int>("Version"));
        // The field is private and holds null. It is found all the same, and the null comes back
        // as its value instead of a missing field error.
        Assert.Null(activity.GetClassStaticField<string>("s_empty"));
    }

    [Theory]
    [InlineData("recording")]
    [InlineData("static")]
    public void A_missing_static_field_is_reported_by_name_and_the_handles_released(string kind)
    {
        // The two kinds take different paths: the recording activity returns false for the unknown
        // name, and the static one has no such member for reflection to find.
        object activityObject = kind == "recording" ? new RecordingActivity("MI") : new StaticActivity();
        Host.CurrentActivity = activityObject;

        var e = Assert.Throws<HostBridgeException>(() =>
        {
            using HostClassHandle player = Host.OpenPlayerClass();
            using HostObjectHandle activity = player.GetStaticObject("currentActivity");
            activity.GetClassStaticField<string>("adChannel");
        });

        Assert.Contains("'adChannel'", e.Message);
        // The message names the activity's class, so a reader can tell which host lacks the field.
        Assert.Contains(activityObject.GetType().Name, e.Message);
        Assert.Equal(0, Host.OpenHandleCount);
    }

    [Fact]
    public void A_static_field_of_another_type_is_reported()
    {
        Host.CurrentActivity = new StaticActivity();
        using HostClassHandle player = Host.OpenPlayerClass();
        using HostObjectHandle activity = player.GetStaticObject("currentActivity");

        // Version holds an int. It is neither converted to a string nor returned as null; the
        // message gives the type that was found.
        var e = Assert.Throws<HostBridgeException>(() => activity.GetClassStaticField<string>("Version"));

        Assert.Contains("'Version'", e.Message);
        Assert.Contains("Int32", e.Message);
    }

    [Fact]
    public void Registered_classes_open_by_name_and_unknown_names_are_reported()
    {
        Host.RegisterClass("host.Config", typeof(StaticActivity));
        Host.RegisterClass("host.Flags", new RecordingActivity("VIVO"));

        // The block form closes the handle at its end, so that the count at the bottom of the test
        // can be 0.
        using (HostClassHandle config = Host.OpenClass("host.Config"))
            Assert.Equal("OPPO", config.GetStaticField<string>("platformName"));
        using (HostClassHandle flags = Host.OpenClass("host.Flags"))
        {
            Assert.Equal("VIVO", flags.GetStaticField<string>("platformName"));
            // The activity answers false for this name, and the error carries both the field and
            // the registered class name.
            var missing = Assert.Throws<HostBridgeException>(() => flags.GetStaticObject("instance"));
            Assert.Contains("'instance'", missing.Message);
            Assert.Contains("'host.Flags'", missing.Message);
        }

        // A failed open must not count as a handle, which the last assertion confirms.
        var e = Assert.Throws<HostBridgeException>(() => Host.OpenClass("host.Missing"));
        Assert.Contains("'host.Missing'", e.Message);
        Assert.Equal(0, Host.OpenHandleCount);
    }

    [Fact]
    public void The_player_class_answers_to_its_configured_name_only()
    {
        Host.CurrentActivity = new RecordingActivity();
        Host.PlayerClassName = "game.host.Player";

        // The new name replaces the default one instead of being added to it.
        Assert.Throws<HostBridgeException>(() => Host.OpenClass(HostBridge.DefaultPlayerClassName));
        using HostClassHandle player = Host.OpenClass("game.host.Player");
        using HostObjectHandle activity = player.GetStaticObject("currentActivity");
        activity.Call("ADShowBanner");
        // The configured player name is taken, so registering a class under it is refused instead
        // of hiding the player class.
        Assert.Throws<ArgumentException>(() => Host.RegisterClass("game.host.Player", typeof(StaticActivity)));
    }
}
