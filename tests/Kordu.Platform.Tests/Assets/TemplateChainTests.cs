/*
 * Checks what the store does when reading one template makes it read another: a chain that returns
 * to a file still being read is refused, a chain may be only so deep, and reaching a finished file
 * twice is fine. Naming writes small templates whose Recorder spawn setting points at the next
 * file, so loading the first pulls in the rest. CachedCount shows what a load left in the cache.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

/// <summary>Templates whose settings name other templates, read inside one another: loops and depth are bounded.</summary>
public sealed class TemplateChainTests
{
    private static string Naming(string name, string? spawn) =>
        spawn is null ? $"<Object name=\"{name}\"/>" : $"<Object name=\"{name}\">\n  <Recorder spawn=\"{spawn}\"/>\n</Object>";

    /// <summary>
    /// An entry is written "file:file it names". In the third case T/A only leads into the loop, so
    /// the chain starts at T/B and leaves T/A out.
    /// </summary>
    public static TheoryData<string, string[], string> Loops => new()
    {
        // the templates, each naming the next (the last naming one before it); the chain the message shows
        { "itself", ["T/A:T/A"], "the file names itself (T/A.tpl → T/A.tpl)" },
        { "two", ["T/A:T/B", "T/B:T/A"], "(T/A.tpl → T/B.tpl → T/A.tpl)" },
        { "three, back to the middle", ["T/A:T/B", "T/B:T/C", "T/C:T/B"], "(T/B.tpl → T/C.tpl → T/B.tpl)" },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Templates_that_name_each_other_in_a_loop_fail_naming_the_files_and_nothing_is_cached(string name, string[] templates, string chain)
    {
        using TestEngine t = Content.NewEngine();
        foreach (string entry in templates)
        {
            string[] parts = entry.Split(':');
            t.WriteContent(parts[0] + ".tpl", Naming(parts[0].Replace('/', '-'), parts[1]));
        }

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<ObjectTemplate>("T/A"));

        Assert.True(e.Message.Contains(chain), $"{name}: {e.Message}");
        // The error is reported against the file asked for, even when the loop closes further
        // down, as at T/C in the third case.
        Assert.Equal("T/A.tpl", e.File);
        Assert.Equal(2, e.Line); // the setting that names the next file
        Assert.Equal(0, t.Engine.Assets.CachedCount);
    }

    [Fact]
    public void Templates_nested_as_deep_as_the_bound_load_and_one_more_fails_fast()
    {
        using TestEngine t = Content.NewEngine();
        // One file more than the bound: with a bound of 16 these are T0 to T16, and T16 names
        // nothing.
        int files = AssetStore.MaxNestedFiles + 1;
        for (int i = 0; i < files; i++)
            t.WriteContent($"Chain/T{i}.tpl", Naming($"T{i}", i + 1 < files ? $"Chain/T{i + 1}" : null));

        // T1 .. T16: as deep as allowed
        ObjectTemplate? deepest = t.Engine.Assets.Load<ObjectTemplate>("Chain/T1");
        Assert.NotNull(deepest);
        Assert.Equal(AssetStore.MaxNestedFiles, t.Engine.Assets.CachedCount);

        // T0 is read anew, but T1 is cached: only a chain read in one go counts
        Assert.NotNull(t.Engine.Assets.Load<ObjectTemplate>("Chain/T0"));

        using TestEngine fresh = Content.NewEngine();
        // A new engine has not cached T1, so loading T0 here has to read the 17 files in one go.
        for (int i = 0; i < files; i++)
            fresh.WriteContent($"Chain/T{i}.tpl", Naming($"T{i}", i + 1 < files ? $"Chain/T{i + 1}" : null));
        var e = Assert.Throws<ContentFormatException>(() => fresh.Engine.Assets.Load<ObjectTemplate>("Chain/T0"));
        Assert.Contains($"files name files more than {AssetStore.MaxNestedFiles} deep (Chain/T0.tpl → Chain/T1.tpl → ", e.Message);
        Assert.Contains($"→ Chain/T{files - 1}.tpl)", e.Message);
        Assert.Equal(0, fresh.Engine.Assets.CachedCount);
    }

    [Fact]
    public void A_template_named_twice_in_one_tree_is_no_loop()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("T/Leaf.tpl", Naming("Leaf", null));
        t.WriteContent("T/Left.tpl", Naming("Left", "T/Leaf"));
        t.WriteContent("T/Right.tpl", Naming("Right", "T/Leaf"));
        t.WriteContent("T/Top.tpl", """
            <Object name="Top">
              <Recorder spawn="T/Left"/>
              <Object name="Second"><Recorder spawn="T/Right"/></Object>
              <Object name="Third"><Recorder spawn="T/Leaf"/></Object>
            </Object>
            """);

        ObjectTemplate top = t.Engine.Assets.Load<ObjectTemplate>("T/Top")!;

        SceneObject copy = ObjectTemplate.Instantiate(top);
        ObjectTemplate leaf = t.Engine.Assets.Load<ObjectTemplate>("T/Leaf")!;
        Assert.Same(leaf, copy.Child("Third").Get<Recorder>()!.Spawn);
        // The root's spawn is T/Left, and the copy made of it holds the same leaf instance as
        // Third: however the leaf is reached, the store hands out one object.
        Assert.Same(leaf, ObjectTemplate.Instantiate(copy.Get<Recorder>()!.Spawn).Get<Recorder>()!.Spawn);
    }

    [Fact]
    public void A_scene_that_names_a_template_that_names_the_scene_is_a_loop()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Scenes/Main.scene", "<Scene>\n<Object name=\"Start\"><Recorder spawn=\"T/Back\"/></Object></Scene>");
        // SceneHolder's setting has the type SceneAsset, which makes the store follow it from a
        // template back to a scene, so loops have to be found across asset kinds.
        t.WriteContent("T/Back.tpl", "<Object name=\"Back\">\n<SceneHolder scene=\"Scenes/Main\"/></Object>");

        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<SceneAsset>("Scenes/Main"));

        Assert.Contains("(Scenes/Main.scene → T/Back.tpl → Scenes/Main.scene)", e.Message);
    }
}

/// <summary>A component with a scene setting, so a template can name a scene.</summary>
public sealed class SceneHolder : Component
{
    public SceneAsset? Scene { get; set; }
}
