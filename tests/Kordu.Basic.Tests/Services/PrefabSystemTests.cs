/*
 * Exercises PrefabSystem through a test engine and template files written into its content,
 * covering the two ways to get a copy: the cached form, which is given a path, and the uncached
 * form, which is given a path or a loaded template. Two stores are in play, the static cache of
 * PrefabSystem and the engine's asset store. Tests that must tell them apart rewrite or delete a
 * file and call ReleaseStore, so that whatever still shows the old content can only have come from
 * the prefab cache. The exact cache counts rely on each new engine starting with an empty prefab
 * cache.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kordu.Basic.Tests.Services;

public sealed class PrefabSystemTests
{
    /// <summary>
    /// The 30 degrees about Z and the position 1,2,3 are what the as-stored test expects back, and
    /// the nested object is what tests reach as GetChild(0), so a change here must be carried into
    /// those asserts.
    /// </summary>
    private static string Template(string name, string position = "1,2,3") =>
        $"<Object name=\"{name}\"><Node position=\"{position}\" rotation=\"0,0,30\"/><Object name=\"Child\"/></Object>";

    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        return t;
    }

    // drops every template of the asset store that nothing holds, so a later load reads the file again
    private static void ReleaseStore(TestEngine t)
    {
        t.Engine.Assets.ReleaseUnused();
        t.Step(frames: 2);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value of the dot
    /// product. For unit quaternions the dot is the cosine of half the angle between them, so the
    /// limit allows about 0.009 radians, or half a degree.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void GetInstantiateCache_loads_a_path_once_and_makes_a_new_copy_each_call()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", Template("Thing"));

        SceneObject first = PrefabSystem.GetInstantiateCache("UI/Thing", null, Vector3.Zero, Quaternion.Identity);
        // the file changes and the store forgets it; the cached template is used all the same
        t.WriteContent("UI/Thing.tpl", Template("Changed"));
        ReleaseStore(t);
        SceneObject second = PrefabSystem.GetInstantiateCache("UI/Thing", null, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, second);
        // The child is compared as well, because a copy that shared its subtree with the first one
        // would still pass the check on the top object.
        Assert.NotSame(first.Node.GetChild(0), second.Node.GetChild(0));
        Assert.Equal("Thing", second.Name);
        Assert.Equal(1, PrefabSystem.CachedCount);
        Assert.True(EngineObject.IsLive(first) && EngineObject.IsLive(second));
    }

    [Fact]
    public void GetInstantiateCache_survives_the_file_being_deleted()
    {
        using var t = NewEngine();
        string file = t.WriteContent("UI/Thing.tpl", Template("Thing"));

        PrefabSystem.GetInstantiateCache("UI/Thing", null, Vector3.Zero, Quaternion.Identity);
        File.Delete(file);
        // The release has to follow the deletion: with the file gone and the store emptied, a
        // second load could only fail, so the name below has to come from the cached template.
        ReleaseStore(t);

        Assert.Equal("Thing", PrefabSystem.GetInstantiateCache("UI/Thing", null, Vector3.Zero, Quaternion.Identity).Name);
        Assert.DoesNotContain(t.Lines, static l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void GetInstantiateCache_keys_differ_by_letter_case()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", Template("Upper"));
        t.WriteContent("UI/thing.tpl", Template("Lower"));

        SceneObject upper = PrefabSystem.GetInstantiateCache("UI/Thing", null, Vector3.Zero, Quaternion.Identity);
        SceneObject lower = PrefabSystem.GetInstantiateCache("UI/thing", null, Vector3.Zero, Quaternion.Identity);
        // Repeats the first key after the other one was added. The count of 2 shows that it found
        // its old entry, and the name shows that the lower-case entry did not replace it.
        SceneObject upperAgain = PrefabSystem.GetInstantiateCache("UI/Thing", null, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(["Upper", "Lower", "Upper"], new[] { upper.Name, lower.Name, upperAgain.Name });
        Assert.Equal(2, PrefabSystem.CachedCount);
    }

    [Fact]
    public void GetInstantiateNoCache_loads_anew_each_call_and_leaves_the_cache_empty()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", Template("Thing"));

        SceneObject first = PrefabSystem.GetInstantiateNoCache("UI/Thing");
        t.WriteContent("UI/Thing.tpl", Template("Changed", "4,5,6"));
        // The uncached form still loads through the asset store, so without this release the
        // second call could be given the template read from the old file.
        ReleaseStore(t);
        SceneObject second = PrefabSystem.GetInstantiateNoCache("UI/Thing");

        Assert.Equal("Thing", first.Name);
        Assert.Equal("Changed", second.Name);
        Assert.Equal(0, PrefabSystem.CachedCount);
    }

    [Fact]
    public void GetInstantiateNoCache_by_path_stands_at_the_scene_root_as_stored()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", Template("Thing"));

        SceneObject copy = PrefabSystem.GetInstantiateNoCache("UI/Thing");

        Assert.Null(copy.Node.Parent);
        Assert.Contains(copy.Node, t.Engine.Graph.RootNodes);
        AssertNear(new Vector3(1, 2, 3), copy.Node.Position);
        AssertNear(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6), copy.Node.Rotation);
        Assert.Equal("Child", copy.Node.GetChild(0).Name);
    }

    /// <summary>
    /// Rows mix moved, turned and scaled parents so that mistaking local for world placement shows
    /// up. In the second row the parent stands at (10,-4,2), turned 90 degrees: world (5,6,7) is an
    /// offset of (-5,10,5), which turned back by 90 degrees gives the local position (10,5,5).
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> ParentPlacements => new()
    {
        // cached form, parent position (three numbers, so that each row is a test case of its own), parent rotation about Z (degrees), parent scale
        { true, 0f, 0f, 0f, 0f, 1f },
        { true, 10f, -4f, 2f, 90f, 1f },
        { false, 10f, -4f, 2f, 90f, 1f },
        { false, -3f, 7f, 0f, -45f, 2.5f },
        { true, -3f, 7f, 0f, 180f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ParentPlacements))]
    public void A_copy_with_a_parent_is_its_child_at_the_given_world_placement(bool cached, float x, float y, float z, float parentDegrees, float parentScale)
    {
        var parentPosition = new Vector3(x, y, z);
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", Template("Thing"));
        var grand = new SceneObject("Grand");
        grand.Node.LocalPosition = new Vector3(1, 1, 1);
        var parent = new SceneObject("Parent");
        parent.Node.SetParent(grand.Node);
        // The world placement is set after the parent is attached, so the offset of the
        // grandparent is already in force and cannot shift the values the row asks for.
        parent.Node.Position = parentPosition;
        parent.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, parentDegrees * MathF.PI / 180f);
        parent.Node.LocalScale = new Vector3(parentScale);
        var position = new Vector3(5, 6, 7);
        Quaternion rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f);

        SceneObject copy = cached
            ? PrefabSystem.GetInstantiateCache("UI/Thing", parent.Node, position, rotation)
            : PrefabSystem.GetInstantiateNoCache(ResourceSystem.LoadAsset<ObjectTemplate>("UI/Thing"), parent.Node, position, rotation);

        Assert.Same(parent.Node, copy.Node.Parent);
        Assert.Contains(copy.Node, parent.Node.Children);
        AssertNear(position, copy.Node.Position);
        AssertNear(rotation, copy.Node.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_without_a_parent_stands_at_the_scene_root_at_the_given_placement(bool cached)
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", Template("Thing"));
        var position = new Vector3(-8, 0.5f, 3);
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);

        // Both forms must place a root object alike. The requested position differs from the 1,2,3
        // stored in the template, so a copy that kept its stored placement would fail.
        SceneObject copy = cached
            ? PrefabSystem.GetInstantiateCache("UI/Thing", null, position, rotation)
            : PrefabSystem.GetInstantiateNoCache(ResourceSystem.LoadAsset<ObjectTemplate>("UI/Thing"), null, position, rotation);

        Assert.Null(copy.Node.Parent);
        Assert.Contains(copy.Node, t.Engine.Graph.RootNodes);
        AssertNear(position, copy.Node.Position);
        AssertNear(rotation, copy.Node.Rotation);
    }

    /// <summary>
    /// Runs once with no file and once with a file whose root element is not closed. Either way the
    /// failure itself takes a cache entry, so a good file written later does not help the cached
    /// form.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetInstantiateCache_does_not_retry_a_failed_load(bool broken)
    {
        using var t = NewEngine();
        if (broken) t.WriteContent("UI/Late.tpl", "<Object name=\"Late\">");

        Exception first = Assert.ThrowsAny<Exception>(() => PrefabSystem.GetInstantiateCache("UI/Late", null, Vector3.Zero, Quaternion.Identity));
        t.WriteContent("UI/Late.tpl", Template("Late"));
        ReleaseStore(t);
        Exception second = Assert.ThrowsAny<Exception>(() => PrefabSystem.GetInstantiateCache("UI/Late", null, Vector3.Zero, Quaternion.Identity));

        Assert.Contains("UI/Late", first.Message, StringComparison.Ordinal);
        Assert.Contains("UI/Late", second.Message, StringComparison.Ordinal);
        // a file that could not be read keeps its cause, also when the cached result is used again
        Assert.Equal(broken, first.Message.Contains("UI/Late.tpl", StringComparison.Ordinal));
        Assert.Equal(first.Message, second.Message);
        Assert.Equal(1, PrefabSystem.CachedCount);
        // the loader's two error lines come from the one load only
        Assert.Equal(broken ? 2 : 0, t.Lines.Count(static l => l.Level == LogLevel.Error));
        // The uncached form succeeds with the same path, which proves that the new file is
        // readable and that the second failure came from the cached result.
        Assert.NotNull(PrefabSystem.GetInstantiateNoCache("UI/Late"));
    }

    [Fact]
    public void GetInstantiateNoCache_of_a_missing_path_fails_naming_it()
    {
        using var t = NewEngine();
        Exception e = Assert.ThrowsAny<Exception>(() => PrefabSystem.GetInstantiateNoCache("UI/Nothing"));
        Assert.Contains("UI/Nothing", e.Message, StringComparison.Ordinal);
        Assert.Empty(t.Lines);
        Assert.Equal(0, PrefabSystem.CachedCount);
        Assert.Empty(t.Engine.Graph.RootNodes);
    }

    [Fact]
    public void GetInstantiateNoCache_of_a_template_that_cannot_be_read_fails_with_its_cause()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Broken.tpl", "<Object name=\"Broken\"><Node position=\"x\"/></Object>");
        // Loading directly from the store first gives the bare loader message, which the prefab
        // error must then carry at its end, after its own text with the quoted path.
        string cause = Assert.ThrowsAny<Exception>(() => t.Engine.Assets.Load<ObjectTemplate>("UI/Broken")).Message;

        Exception e = Assert.ThrowsAny<Exception>(() => PrefabSystem.GetInstantiateNoCache("UI/Broken"));

        Assert.Contains("'UI/Broken'", e.Message, StringComparison.Ordinal);
        Assert.EndsWith(cause, e.Message, StringComparison.Ordinal);
        Assert.IsType<ContentFormatException>(e.InnerException);
        // Counted after both failing calls, so the two lines cover the direct load and the prefab
        // call together.
        Assert.Equal(2, t.Lines.Count(static l => l.Level == LogLevel.Error));
        Assert.Empty(t.Engine.Graph.RootNodes);
    }

    [Fact]
    public void GetInstantiateNoCache_of_no_template_fails()
    {
        using var t = NewEngine();
        // With four arguments the null stands for the template, not for a path. It must be refused
        // before an object is made, so the scene root stays empty.
        Assert.Throws<ArgumentNullException>(() => PrefabSystem.GetInstantiateNoCache(null, null, Vector3.Zero, Quaternion.Identity));
        Assert.Empty(t.Engine.Graph.RootNodes);
    }

    /// <summary>
    /// Kept out of line so that no reference to the copy lingers in the stack frame of the calling
    /// test, where it could keep the template in use and hide what the cache does.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CopyAndDestroy(string path) =>
        PrefabSystem.GetInstantiateCache(path, null, Vector3.Zero, Quaternion.Identity).Destroy();

    [Fact]
    public void Cached_templates_outlive_a_release_of_unused_assets()
    {
        using var t = NewEngine();
        t.WriteContent("UI/Thing.tpl", Template("Thing"));
        CopyAndDestroy("UI/Thing");
        t.Step();

        ResourceSystem.ClearAllUnsedData();
        t.Step(frames: 6);

        // This counts entries of the asset store, not of PrefabSystem. The only copy was destroyed
        // before the release, so the prefab cache is what keeps the template in use.
        Assert.Equal(1, t.Engine.Assets.CachedCount);
        Assert.Equal("Thing", PrefabSystem.GetInstantiateCache("UI/Thing", null, Vector3.Zero, Quaternion.Identity).Name);
    }
}
