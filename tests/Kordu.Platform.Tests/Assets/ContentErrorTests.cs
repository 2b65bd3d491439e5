using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

public sealed class ContentErrorTests
{
    public static TheoryData<string, string, int, string?, string> BrokenTemplates => new()
    {
        // case, file text, line, element, a fragment of the message
        { "unknown type", "<Object name=\"A\">\n  <Nope/>\n</Object>", 2, "Nope", "no component type 'Nope'" },
        { "short name of two types", "<Object name=\"A\">\n<Twin/>\n</Object>", 2, "Twin", "Kordu.Platform.Tests.Assets.Twins.B.Twin" },
        { "unknown setting", "<Object name=\"A\">\n<RectNode/>\n  <UiText\n colour=\"#fff\"/>\n</Object>", 4, "UiText", "no setting 'colour'" },
        { "setting of a type files cannot set", "<Object name=\"A\"><Picky items=\"a,b\"/></Object>", 1, "Picky", "List<String>" },
        { "number that is not one", "<Object name=\"A\">\n<UiText fontSize=\"big\"/></Object>", 2, "UiText", "fontSize=\"big\"" },
        { "enumeration by number", "<Object name=\"A\">\n<UiText align=\"3\"/></Object>", 2, "UiText", "TopLeft" },
        { "unknown enumeration name", "<Object name=\"A\">\n<UiText align=\"Middle\"/></Object>", 2, "UiText", "Center" },
        { "vector with too few numbers", "<Object name=\"A\">\n\n<Recorder size=\"1\"/></Object>", 3, "Recorder", "x,y" },
        { "colour", "<Object name=\"A\"><UiImage color=\"#12345\"/></Object>", 1, "UiImage", "colour" },
        { "placement value", "<Object name=\"A\">\n<Node position=\"1;2\"/></Object>", 2, "Node", "position" },
        { "unknown placement attribute", "<Object name=\"A\">\n<Node anchorMin=\"0,0\"/></Object>", 2, "Node", "anchorMin" },
        { "two nodes", "<Object name=\"A\">\n<Node/>\n<RectNode/>\n</Object>", 3, "RectNode", "one node" },
        { "missing asset", "<Object name=\"A\">\n<UiImage\n sprite=\"Sprites/none\"/></Object>", 3, "UiImage", "'Sprites/none'" },
        { "refused asset path", "<Object name=\"A\">\n<UiImage sprite=\"../x\"/></Object>", 2, "UiImage", "'../x'" },
        { "reference to no object", "<Object name=\"A\">\n<Recorder target=\"B/C\"/><Object name=\"B\"/></Object>", 2, "Recorder", "'B/C'" },
        { "reference to a missing component", "<Object name=\"A\">\n<Recorder caption=\".\"/></Object>", 2, "Recorder", "UiText" },
        { "reference to a plain node as a rect", "<Object name=\"A\">\n<Recorder area=\"B\"/><Object name=\"B\"/></Object>", 2, "Recorder", "RectNode" },
        { "object without a name", "<Object name=\"A\">\n  <Object>\n  </Object>\n</Object>", 2, "Object", "name" },
        { "name with a slash", "<Object name=\"A/B\"/>", 1, "Object", "'/'" },
        { "keep below the top", "<Object name=\"A\">\n<Object name=\"B\" keep=\"true\"/></Object>", 2, "Object", "top-level" },
        { "unknown object attribute", "<Object name=\"A\" visible=\"no\"/>", 1, "Object", "visible" },
        { "text inside an element", "<Object name=\"A\">\n<UiText>Hello</UiText></Object>", 2, "UiText", "Hello" },
        { "children of a component", "<Object name=\"A\">\n<Recorder>\n<Object name=\"B\"/></Recorder></Object>", 3, "Object", "no child elements" },
        { "wrong root", "<Scene>\n</Scene>", 1, "Scene", "<Object>" },
        { "broken XML", "<Object name=\"A\">\n  <UiText>\n</Object>", 3, null, "not well-formed" },
        { "empty file", "", 1, null, "not well-formed" },
        { "DTD", "<?xml version=\"1.0\"?>\n<!DOCTYPE Object [<!ENTITY big \"x\">]>\n<Object name=\"&big;\"/>", 2, null, "DTD" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_fails_to_load_naming_file_line_and_element(string @case, string xml, int line, string? element, string fragment)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Broken.tpl", xml);

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Broken"));

        Assert.True((e.File, e.Line, e.Element) == ("UI/Broken.tpl", line, element), $"{@case}: {e.File}, {e.Line}, {e.Element}: {e.Message}");
        Assert.StartsWith(element is null ? $"UI/Broken.tpl, line {line}:" : $"UI/Broken.tpl, line {line}, <{element}>:", e.Message);
        Assert.Contains(fragment, e.Message);
        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    [Fact]
    public void A_broken_asset_named_by_a_setting_fails_the_template_naming_both_files()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("UI/Inner.tpl", "<Object name=\"Inner\">\n<Nope/></Object>");
        t.WriteContent("UI/Outer.tpl", "<Object name=\"Outer\">\n\n<Recorder spawn=\"UI/Inner\"/></Object>");

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Outer"));

        Assert.Equal(("UI/Outer.tpl", 3), (e.File, e.Line));
        Assert.Contains("UI/Inner.tpl, line 2", e.Message);
        Assert.Null(t.Engine.Assets.Load<ObjectTemplate>("UI/Missing"));
        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    [Fact]
    public void Component_types_outside_the_registered_modules_are_unknown()
    {
        using var t = new TestEngine(); // the test module is not registered
        t.WriteContent("UI/A.tpl", "<Object name=\"A\"><Recorder/></Object>");
        t.WriteContent("UI/B.tpl", "<Object name=\"B\"><RectNode/><UiText/></Object>");

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/A"));
        Assert.Contains("Kordu.Platform)", e.Message);
        Assert.NotNull(t.Engine.Assets.Load<ObjectTemplate>("UI/B"));

        t.Engine.Assets.RegisterComponentModule(typeof(Recorder).Assembly);
        Assert.NotNull(t.Engine.Assets.Load<ObjectTemplate>("UI/A"));
    }
}
