/*
 * Checks what ObjectTemplate.Instantiate builds from a template's XML: the object tree,
 * placements, settings, references and the moment the creation hooks run. A test loads its
 * template through its own TestEngine, copies it, and reads the copy through Child and Get.
 * Recorder is the main probe: it takes settings of many kinds, counts its hooks and keeps values
 * it saw when created. Instantiate takes no engine argument, yet its copies appear in the test
 * engine's Graph. World positions and rotations are compared with a tolerance by the two helpers
 * at the end.
 */
using System.Globalization;
using System.Numerics;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

public sealed class TemplateCopyTests
{
    private const string Tree = """
        <Object name="Panel" tag="ui">
          <RectNode anchorMin="0,0" anchorMax="1,1" pivot="0,1" position="5,-6" size="-10,-20"/>
          <PanelGroup alpha="0.5" interactable="false"/>
          <Object name="Hidden" active="false">
            <Recorder count="1"/>
            <Object name="Under"><Recorder count="2"/></Object>
          </Object>
          <Object name="Shown">
            <Node position="1,2,3" rotation="0,90,0" scale="2"/>
            <Recorder count="3"/>
            <Object name="Deep"><Recorder count="4"/></Object>
          </Object>
          <Object name="Last"/>
        </Object>
        """;

    [Fact]
    public void A_copy_has_the_tree_in_file_order_with_its_placements_and_inactive_objects_kept_off()
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("UI/Panel", Tree);

        SceneObject copy = ObjectTemplate.Instantiate(template);

        Assert.Equal("ui", copy.Tag);
        Assert.Equal(["Hidden", "Shown", "Last"], copy.Node.Children.Select(c => c.Name));
        RectNode rect = Assert.IsType<RectNode>(copy.Node);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, 1), new Vector2(5, -6), new Vector2(-10, -20)),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta));
        Assert.Equal(0.5f, copy.Get<PanelGroup>()!.Alpha);
        Assert.False(copy.Get<PanelGroup>()!.Interactable);

        SceneObject shown = copy.Child("Shown");
        Assert.IsNotType<RectNode>(shown.Node);
        Assert.Equal(new Vector3(1, 2, 3), shown.Node.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), shown.Node.LocalScale);
        AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), shown.Node.LocalRotation);

        // the inactive branch stays off and none of its hooks ran; the active one ran once
        SceneObject hidden = copy.Child("Hidden");
        Assert.False(hidden.ActiveSelf);
        // Under is on by its own flag and off through Hidden, so turning Hidden on is enough to
        // run the hooks of both.
        Assert.True(copy.Child("Hidden/Under").ActiveSelf);
        Assert.False(copy.Child("Hidden/Under").ActiveInHierarchy);
        Assert.Equal(0, hidden.Get<Recorder>()!.Creates);
        Assert.Equal(0, copy.Child("Hidden/Under").Get<Recorder>()!.Creates);
        Assert.Equal(1, copy.Child("Shown/Deep").Get<Recorder>()!.Creates);

        hidden.SetActive(true);
        // The hooks were put off, not dropped: they run at this point, and the counts 1 and 2 they
        // see show that the settings were in place before.
        Assert.Equal((1, 1), (hidden.Get<Recorder>()!.Creates, hidden.Get<Recorder>()!.CountAtCreate));
        Assert.Equal((1, 2), (copy.Child("Hidden/Under").Get<Recorder>()!.Creates, copy.Child("Hidden/Under").Get<Recorder>()!.CountAtCreate));
    }

    [Fact]
    public void Settings_of_every_kind_are_applied_in_the_invariant_culture()
    {
        using TestEngine t = Content.NewEngine();
        // The files that the picture, notes and spawn settings name are written before the
        // template is loaded, since those settings are resolved through the store.
        t.WriteContent("Sprites/hero.png", PngFile.Encode(1, 1, [1, 2, 3, 4], 4));
        t.WriteContent("Texts/lines.txt", "lines");
        t.WriteContent("UI/Child.tpl", "<Object name=\"Child\"/>");
        // Count and speed differ in the case of their first letter, and both find their property.
        // An empty maybe gives null, the spaces in label are kept, and an offset of two numbers
        // leaves z at 0. Box/Label serves both a SceneObject setting and a UiText one, so the
        // property's type decides what is taken from the object found at the path.
        const string xml = """
            <Object name="Root">
              <Recorder Count="-12" speed="1.5" ratio="2.25" flag="true" label=" spaced text " maybe=""
                        mood="angry" sides="Left, Right" size="3,4" offset="1.5,-2" turn="0,0,90" tint="#FF000080"
                        picture="Sprites/hero" notes="Texts/lines" spawn="UI/Child"
                        target="Box/Label" caption="Box/Label" area="Box" place="."/>
              <Object name="Box">
                <RectNode/>
                <Object name="Label"><RectNode/><UiText value="Hi" align="Center" fontSize="12.5" color="0.5,0.25,1"/></Object>
              </Object>
            </Object>
            """;
        CultureInfo before = CultureInfo.CurrentCulture;
        SceneObject copy;
        try
        {
            // Under this culture 1.5 would parse as 15, the dot being its group separator, so
            // Speed and the vectors show whether the current culture leaks in. Both the load and
            // the copy run inside the try, as either could parse numbers.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma is its decimal separator
            copy = ObjectTemplate.Instantiate(t.LoadTemplate("UI/Root", xml));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Recorder r = copy.Get<Recorder>()!;
        Assert.Equal((-12, 1.5f, 2.25, true, " spaced text ", (int?)null), (r.Count, r.Speed, r.Ratio, r.Flag, r.Label, r.Maybe));
        Assert.Equal((Mood.Angry, Sides.Left | Sides.Right), (r.Mood, r.Sides));
        Assert.Equal((new Vector2(3, 4), new Vector3(1.5f, -2, 0)), (r.Size, r.Offset));
        AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), r.Turn);
        Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), r.Tint);
        Assert.Same(t.Engine.Assets.Load<Sprite>("Sprites/hero"), r.Picture);
        Assert.Same(t.Engine.Assets.Load<TextAsset>("Texts/lines"), r.Notes);
        Assert.Same(t.Engine.Assets.Load<ObjectTemplate>("UI/Child"), r.Spawn);

        SceneObject label = copy.Child("Box/Label");
        Assert.Same(label, r.Target);
        Assert.Same(label.Get<UiText>(), r.Caption);
        Assert.Same(copy.Child("Box").Node, r.Area);
        Assert.Same(copy.Node, r.Place);
        UiText text = label.Get<UiText>()!;
        Assert.Equal(("Hi", TextAlign.Center, 12.5f, new Rgba(0.5f, 0.25f, 1f, 1f)), (text.Value, text.Align, text.FontSize, text.Color));
    }

    [Fact]
    public void Creation_hooks_run_once_after_settings_references_and_parent_are_in_place()
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("UI/Hooked", """
            <Object name="Hooked">
              <Recorder count="42" target="Other"/>
              <Object name="Other"><Recorder count="5" target="."/></Object>
            </Object>
            """);
        var holder = new SceneObject("Holder");

        SceneObject copy = ObjectTemplate.Instantiate(template, holder.Node);
        // Starts is checked after several frames: a start hook that ran on each frame would count
        // 3.
        t.Step(frames: 3);

        Recorder root = copy.Get<Recorder>()!;
        Recorder other = copy.Child("Other").Get<Recorder>()!;
        // Other comes after the Recorder in the file, yet it is there when the Recorder's create
        // hook runs: the tree and its references are complete before the create hooks start.
        Assert.Equal((42, copy.Child("Other")), (root.CountAtCreate, root.TargetAtCreate));
        // A reference is looked up from the root of the copy, not from the object that holds it:
        // the dot written on Other gives Hooked.
        Assert.Equal((5, copy), (other.CountAtCreate, other.TargetAtCreate));
        Assert.Same(holder.Node, root.ParentAtCreate);
        Assert.Equal((1, 1, 1), (root.Creates, root.Enables, root.Starts));
        Assert.Equal((1, 1, 1), (other.Creates, other.Enables, other.Starts));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_copy_under_an_inactive_parent_runs_its_hooks_only_when_the_parent_turns_on()
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("UI/One", "<Object name=\"One\"><Recorder count=\"9\"/></Object>");
        var parent = new SceneObject("Off");
        parent.SetActive(false);

        Recorder r = ObjectTemplate.Instantiate(template, parent.Node).Get<Recorder>()!;
        Assert.Equal(0, r.Creates);
        parent.SetActive(true);

        // Nothing in the template is turned off, so the parent alone held the hooks back; the 9
        // shows that the setting was already there when they ran.
        Assert.Equal((1, 1, 9), (r.Creates, r.Enables, r.CountAtCreate));
    }

    [Fact]
    public void A_copy_at_a_world_placement_stands_there_whatever_its_parents_placement()
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("Tiles/Wall", """
            <Object name="Wall"><Node position="7,7,7" rotation="45,0,0" scale="1,3,1"/></Object>
            """);
        var parent = new SceneObject("Maze");
        parent.Node.LocalPosition = new Vector3(10, -4, 2);
        parent.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var worldPos = new Vector3(1, 2, 3);
        Quaternion worldRot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 0.7f);

        // The world position and rotation replace the stored 7,7,7 and 45 degrees. To stand there
        // under Maze, the copy's local values must undo the parent's move, turn and scale.
        SceneObject placed = ObjectTemplate.Instantiate(template, parent.Node, worldPos, worldRot);
        SceneObject kept = ObjectTemplate.Instantiate(template, parent.Node);

        Assert.Same(parent.Node, placed.Node.Parent);
        AssertClose(worldPos, placed.Node.Position);
        AssertRotation(worldRot, placed.Node.Rotation);
        // No world scale is passed, so the stored one stays as the local scale, and the parent's
        // factor of 2 still applies on top.
        Assert.Equal(new Vector3(1, 3, 1), placed.Node.LocalScale);
        // the plain form keeps the stored placement relative to the parent
        Assert.Equal(new Vector3(7, 7, 7), kept.Node.LocalPosition);
        AssertClose(parent.Node.TransformPoint(new Vector3(7, 7, 7)), kept.Node.Position);
        Assert.Equal(["Wall", "Wall"], parent.Node.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_copy_without_a_parent_is_a_root_of_the_scene_at_its_stored_or_given_placement()
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("Tiles/Door", "<Object name=\"Door\"><Node position=\"1,2\"/></Object>");

        SceneObject plain = ObjectTemplate.Instantiate(template);
        SceneObject placed = ObjectTemplate.Instantiate(template, null, new Vector3(5, 5, 5), Quaternion.Identity);

        Assert.Null(plain.Node.Parent);
        Assert.Null(placed.Node.Parent);
        Assert.Equal(new Vector3(1, 2, 0), plain.Node.Position);
        Assert.Equal(new Vector3(5, 5, 5), placed.Node.Position);
        // Roots are listed in the order the copies were made, and the graph holds no others:
        // loading the template adds no object to it.
        Assert.Equal([plain.Node, placed.Node], t.Engine.Graph.RootNodes);
    }

    [Fact]
    public void Two_copies_are_independent_trees_whose_references_point_into_themselves()
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("UI/Pair", """
            <Object name="Pair"><Recorder count="1" caption="Text"/><Object name="Text"><RectNode/><UiText value="a"/></Object></Object>
            """);

        SceneObject a = ObjectTemplate.Instantiate(template);
        SceneObject b = ObjectTemplate.Instantiate(template);
        // Both copies exist before one is changed, so a component or object shared between them
        // would show in b.
        a.Get<Recorder>()!.Count = 100;
        a.Child("Text").Get<UiText>()!.Value = "changed";
        a.Child("Text").Name = "Renamed";

        Assert.NotSame(a, b);
        Assert.NotSame(a.Get<Recorder>(), b.Get<Recorder>());
        Assert.Equal(1, b.Get<Recorder>()!.Count);
        Assert.Equal("a", b.Child("Text").Get<UiText>()!.Value);
        Assert.Same(b.Child("Text").Get<UiText>(), b.Get<Recorder>()!.Caption);
        // The path Text no longer finds this object, but the reference holds: it points at the
        // component itself and is not looked up again by name.
        Assert.Same(a.Child("Renamed").Get<UiText>(), a.Get<Recorder>()!.Caption);

        a.Destroy();
        Assert.False(b.IsDestroyed);
        Assert.Equal(1, ObjectTemplate.Instantiate(template).Get<Recorder>()!.Count); // the template is untouched
    }

    [Fact]
    public void Copying_no_template_fails_with_a_clear_message()
    {
        using TestEngine t = Content.NewEngine();

        var e = Assert.Throws<ArgumentNullException>(() => ObjectTemplate.Instantiate(null));
        Assert.Contains("no object template to copy", e.Message);
        // The form with a placement must refuse a missing template too; a null parent, by
        // contrast, is allowed and means a root.
        Assert.Throws<ArgumentNullException>(() => ObjectTemplate.Instantiate(null, null, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_setting_refused_by_its_component_fails_the_copy_naming_the_line_and_leaves_nothing_behind()
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("UI/Picky", """
            <Object name="Picky">
              <Object name="Fine"><Recorder/></Object>
              <Object name="Bad">
                <Picky level="-1"/>
              </Object>
            </Object>
            """);

        // The load above passed: the level is refused only as the copy sets it on the component.
        // The error still carries the file, line and element from the template, where Picky stands
        // on the fourth line.
        var e = Assert.Throws<ContentFormatException>(() => ObjectTemplate.Instantiate(template));

        Assert.Equal(("UI/Picky.tpl", 4, "Picky"), (e.File, e.Line, e.Element));
        Assert.Contains("a level is 0 or more", e.Message);
        // A copy that fails partway must leave neither its root nor the children that had no
        // fault, such as Fine, in the graph.
        Assert.Empty(t.Engine.Graph.Objects);
        Assert.Empty(t.Engine.Graph.RootNodes);
    }

    [Fact]
    public void A_component_type_is_found_by_short_name_or_by_full_name()
    {
        using TestEngine t = Content.NewEngine();
        // Twins.A and Twins.B both have a Twin, so the short name would not tell which is meant;
        // the checks below show that the full name picks the one in A.
        ObjectTemplate template = t.LoadTemplate("UI/Names", """
            <Object name="Names">
              <Kordu.Platform.Tests.Assets.Twins.A.Twin/>
              <Kordu.Platform.Tests.Assets.Outer.Inner/>
              <Kordu.Platform.Canvas referenceWidth="800"/>
            </Object>
            """);

        SceneObject copy = ObjectTemplate.Instantiate(template);

        Assert.NotNull(copy.Get<Twins.A.Twin>());
        Assert.Null(copy.Get<Twins.B.Twin>());
        Assert.NotNull(copy.Get<Outer.Inner>());
        Assert.Equal(800f, copy.Get<Canvas>()!.ReferenceWidth);
    }

    [Fact]
    public void Each_level_of_a_tree_keeps_its_own_local_placement_and_the_levels_compose()
    {
        using TestEngine t = Content.NewEngine();
        // Scale takes one number for all three axes, or two that leave z at 1: Root's 2 is (2, 2,
        // 2) and Mid's 1,2 is (1, 2, 1).
        ObjectTemplate template = t.LoadTemplate("Tiles/Stack", """
            <Object name="Root">
              <Node position="10,0,0" rotation="0,0,90" scale="2"/>
              <Object name="Mid">
                <Node position="0,5,0" scale="1,2"/>
                <Object name="Leaf"><Node position="1,2,3" rotation="0,90,0" scale="3,4,5"/></Object>
              </Object>
            </Object>
            """);

        SceneObject copy = ObjectTemplate.Instantiate(template);

        Node mid = copy.Child("Mid").Node, leaf = copy.Child("Mid/Leaf").Node;
        Assert.Equal((new Vector3(0, 5, 0), new Vector3(1, 2, 1)), (mid.LocalPosition, mid.LocalScale));
        Assert.Equal(Quaternion.Identity, mid.LocalRotation);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(3, 4, 5)), (leaf.LocalPosition, leaf.LocalScale));
        AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), leaf.LocalRotation);
        // (1,2,3) scaled by Mid to (1,4,3), moved to (1,9,3); doubled by Root, turned 90 degrees about Z, moved by (10,0,0)
        AssertClose(new Vector3(-8, 2, 6), leaf.Position);
    }

    /// <summary>
    /// With a single non-zero angle the order of the turns makes no difference, so the last two
    /// cases are the ones that pin it; the first two pin the unit and the direction of a turn.
    /// </summary>
    [Theory]
    [InlineData("90,0,0", 90, 0, 0)]
    [InlineData("-30,0,0", -30, 0, 0)]
    [InlineData("30,45,60", 30, 45, 60)]
    [InlineData("120,-70,200", 120, -70, 200)]
    public void Three_angles_turn_about_Z_then_X_then_Y(string written, float x, float y, float z)
    {
        var degrees = new Vector3(x, y, z);
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("Tiles/Turned", $"<Object name=\"Turned\"><Node rotation=\"{written}\"/><Recorder turn=\"{written}\"/></Object>");

        SceneObject copy = ObjectTemplate.Instantiate(template);

        Vector3 radians = degrees * (MathF.PI / 180f);
        // Turning vectors avoids comparing quaternions, which have two forms for one rotation. Two
        // directions that are not parallel fix a rotation, so X and Y would do; (1, 2, 3) is a
        // further check.
        foreach (Vector3 v in new[] { Vector3.UnitX, Vector3.UnitY, new Vector3(1, 2, 3) })
        {
            // The order is spelled out one turn at a time. For 90,0,0 the Z and Y turns do
            // nothing, and the X turn takes (0, 1, 0) to (0, 0, 1).
            Vector3 expected = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians.Z));
            expected = Vector3.Transform(expected, Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians.X));
            expected = Vector3.Transform(expected, Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians.Y));
            AssertClose(expected, Vector3.Transform(v, copy.Node.LocalRotation));
            AssertClose(expected, Vector3.Transform(v, copy.Get<Recorder>()!.Turn));
        }
    }

    /// <summary>
    /// The numbers are x, y, z, w. 0,0,2,2 has length √8, and divided by it gives the 0.7071 pair
    /// of the first case; 0,-3,0,0 becomes (0, -1, 0, 0), a half turn. With an angle of 0 the axis
    /// in the last case does not matter.
    /// </summary>
    [Theory]
    [InlineData("0,0,0.70710677,0.70710677", 0, 0, 1, 90)]
    [InlineData("0,0,2,2", 0, 0, 1, 90)] // normalised
    [InlineData("0,-3,0,0", 0, -1, 0, 180)]
    [InlineData("0,0,0,5", 1, 0, 0, 0)]
    public void Four_numbers_are_a_quaternion_normalised(string written, float axisX, float axisY, float axisZ, float degrees)
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("Tiles/Turned", $"<Object name=\"Turned\"><Node rotation=\"{written}\"/><Recorder turn=\"{written}\"/></Object>");

        SceneObject copy = ObjectTemplate.Instantiate(template);

        Quaternion expected = Quaternion.CreateFromAxisAngle(new Vector3(axisX, axisY, axisZ), degrees * (MathF.PI / 180f));
        AssertRotation(expected, copy.Node.LocalRotation);
        AssertRotation(expected, copy.Get<Recorder>()!.Turn);
        // AssertRotation alone would let a value that was not normalised pass: 0,0,2,2 against the
        // expected rotation gives a product of about 2.83, above its bound.
        Assert.Equal(1f, copy.Node.LocalRotation.Length(), 5);
    }

    /// <summary>
    /// Hex is read as red, green, blue, alpha; six digits or three numbers leave alpha full.
    /// Decimal values are shares of 1: 0.2 is 51 / 255.
    /// </summary>
    [Theory]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#0000FF", 0, 0, 0xFF, 0xFF)]
    [InlineData("#ABCDEF", 0xAB, 0xCD, 0xEF, 0xFF)]
    [InlineData("0.2, 0.4, 0.6, 0.8", 51, 102, 153, 204)]
    [InlineData("0,0,1", 0, 0, 255, 255)]
    public void A_colour_setting_keeps_each_of_its_channels(string written, int r, int g, int b, int a)
    {
        using TestEngine t = Content.NewEngine();
        ObjectTemplate template = t.LoadTemplate("UI/Tinted", $"<Object name=\"Tinted\"><RectNode/><UiImage color=\"{written}\"/><Gauge shade=\"{written}\"/></Object>");

        SceneObject copy = ObjectTemplate.Instantiate(template);

        var expected = new Rgba(r / 255f, g / 255f, b / 255f, a / 255f);
        Assert.Equal(expected.ToString(), copy.Get<UiImage>()!.Color.ToString());
        Assert.Equal(expected.ToString(), copy.Get<Gauge>()!.Shade.ToString());
        Assert.True(MathF.Abs(copy.Get<UiImage>()!.Color.B - expected.B) < 1e-6f);
    }

    [Fact]
    public void Settings_of_the_remaining_kinds_read_flags_with_the_top_bit_and_empty_colours()
    {
        using TestEngine t = Content.NewEngine();
        // An empty shade gives null, not a black or transparent colour, and a scale of 0 must come
        // through as (0, 0, 0) instead of falling back to 1. The range adds numbers written with
        // an exponent, with and without a minus sign.
        ObjectTemplate template = t.LoadTemplate("UI/Gauged", """
            <Object name="Gauged">
              <Gauge wide="Low, High" shade="" range="-1,0.5,1e9,-1e9"/>
              <Object name="Flat"><RectNode scale="0"/></Object>
            </Object>
            """);

        SceneObject copy = ObjectTemplate.Instantiate(template);

        Gauge g = copy.Get<Gauge>()!;
        Assert.Equal((Wide.Low | Wide.High, (Rgba?)null, new Vector4(-1, 0.5f, 1e9f, -1e9f)), (g.Wide, g.Shade, g.Range));
        Assert.Equal(Vector3.Zero, copy.Child("Flat").Node.LocalScale);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, hence the Abs. For unit quaternions the product is the
    /// cosine of half the angle between them, so 0.9999 allows about 1.6 degrees. The lengths are
    /// not checked here.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
