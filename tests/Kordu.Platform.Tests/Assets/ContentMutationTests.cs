/*
 * Runs the asset loader over many broken versions of two good documents, one template and one
 * scene. One test cuts the file at each byte; the other applies random but repeatable damage from
 * Damage, first to the text and then to its bytes. Both hand the result to LoadOrFail, which
 * writes it, loads it and decides whether the outcome is allowed. NewEngine must run first,
 * because it writes the assets that the good documents refer to.
 */
using System.Text;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

/// <summary>
/// Damaged copies of good files, made from a fixed seed: each one loads (and copies), or fails with a
/// content error that names it. Any other exception is a fault of the reader.
/// </summary>
public sealed class ContentMutationTests
{
    /// <summary>
    /// The assets named here (Sprites/ok, Texts/t, UI/Other, Music/a) have to match what NewEngine
    /// writes. If one were missing, nearly every variant would fail at that reference, and the
    /// rules after it would go untested.
    /// </summary>
    private const string Template = """
        <?xml version="1.0" encoding="utf-8"?>
        <!-- every kind of element and setting -->
        <Object name="Panel" tag="ui">
          <RectNode anchorMin="0,0" anchorMax="1,1" pivot="0,1" position="5,-6" size="-10,-20" scale="1,1"/>
          <PanelGroup alpha="0.5" interactable="false"/>
          <UiImage color="#203040FF" sprite="Sprites/ok"/>
          <Object name="Hidden" active="false">
            <Recorder count="1" speed="1.5" ratio="2.25" flag="true" label="x" maybe="" mood="angry" sides="Left, Right"/>
            <Object name="Under"><Gauge wide="Low,High" shade="0.1,0.2,0.3" range="1,2,3,4" clip="Music/a"/></Object>
          </Object>
          <Object name="Shown">
            <Node position="1,2,3" rotation="0,90,0" scale="2"/>
            <Recorder target="Hidden/Under" caption="Label" area="." place="Shown" spawn="UI/Other" notes="Texts/t" picture="Sprites/ok"/>
            <Object name="Deep"><Recorder count="4" turn="0.1,0.2,0.3,0.9" tint="0,0,1"/></Object>
          </Object>
          <Object name="Label"><RectNode/><UiText value="Hi 中" align="Center" fontSize="12.5" color="0.5,0.25,1"/><Button/></Object>
          <Object name="Camera"><Camera orthographicSize="5.4" background="#101418"/><AudioListener/></Object>
        </Object>
        """;

    /// <summary>
    /// Has no XML declaration, unlike the template, so the two also differ in how the reader learns
    /// the encoding.
    /// </summary>
    private const string Scene = """
        <Scene>
          <Object name="Manager" keep="true"><Recorder count="1" caption="Canvas/Title" spawn="UI/Other"/></Object>
          <Object name="Canvas"><RectNode/><Canvas referenceWidth="1280" referenceHeight="720"/>
            <Object name="Title"><RectNode/><UiText value="Menu"/></Object>
          </Object>
        </Scene>
        """;

    // pieces that reach the reader's rules: names it knows, numbers at its limits, marks and markup
    private static readonly string[] s_tokens =
    [
        "Object", "Node", "RectNode", "Scene", "Recorder", "Shape", "Needy", "Fragile", "Graphic", "Kordu.Platform.RectNode",
        "name", "NAME", "keep", "rotation", "scale", "position", "Position", "sizeDelta", "count", "Count", "tint", "turn", "wide",
        "NaN", "-Infinity", "1e39", "3e38", "1e10", "-1", "0,0,0,0", "4000,0,0", "# 12345", "#0000FF", ",,,", "UI/Panel", "UI/Missing", "../x",
        "<", ">", "&", "&#0;", "&#xD800;", "&bogus;", "<![CDATA[x]]>", "<!DOCTYPE a>", "<?xml version=\"1.0\"?>", "xmlns:a=\"u\"", "a:b=\"1\"",
        "\"", "=", "\n", "\r", "\0", "\uFEFF", "é", "中", "<Object name=\"z\">", "</Object>", "<Needy/>", "<Fragile/>",
        " encoding=\"utf-16\"", " encoding=\"us-ascii\"", " encoding=\"bogus\"",
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_cut_of_a_file_loads_or_fails_as_a_content_error_naming_it(bool scene)
    {
        using TestEngine t = NewEngine();
        byte[] whole = Encoding.UTF8.GetBytes(scene ? Scene : Template);

        // Stops one byte short of the whole file, so every input is truly cut. Cutting bytes
        // rather than characters also splits the three-byte character in the template's label.
        // Each cut gets its own name, so no load can be answered from an earlier one's cache
        // entry.
        for (int length = 0; length < whole.Length; length++)
            LoadOrFail(t, scene, $"Cut{length}", whole[..length], $"the first {length} bytes");
    }

    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 8)]
    public void Seeded_damage_to_a_file_loads_or_fails_as_a_content_error_naming_it(bool scene, int seed)
    {
        using TestEngine t = NewEngine();
        // One generator serves all 400 rounds, so each round depends on the draws before it. To
        // repeat round 250, run the loop from the start. Adding or removing a draw in Damage
        // changes all later rounds.
        var random = new Random(seed);
        string good = scene ? Scene : Template;

        for (int i = 0; i < 400; i++)
        {
            byte[] bytes = Damage(random, good, out string how);
            LoadOrFail(t, scene, $"Damaged{i}", bytes, how);
        }
    }

    private static TestEngine NewEngine()
    {
        TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/ok.png", PngFile.Encode(1, 1, [1, 2, 3, 4], 4));
        t.WriteContent("Texts/t.txt", "text");
        t.WriteContent("UI/Other.tpl", "<Object name=\"Other\"/>");
        t.WriteContent("Music/a.wav", WaveBytes());
        return t;
    }

    /// <summary>
    /// Accepts two outcomes: the file loads, or a ContentFormatException names it. A template is
    /// also copied and destroyed again, as some faults show up just at construction. A copy failure
    /// that names this file and has an inner exception is accepted as it is; any other content
    /// error goes on to the outer checks.
    /// </summary>
    private static void LoadOrFail(TestEngine t, bool scene, string name, byte[] bytes, string how)
    {
        string path = (scene ? "Scenes/" : "UI/") + name;
        string file = path + (scene ? ".scene" : ".tpl");
        t.WriteContent(file, bytes);
        try
        {
            if (scene)
            {
                // Reading the scene is the whole test here: the result is dropped and no scene is
                // built from it.
                t.Engine.Assets.Load<SceneAsset>(path);
            }
            else if (t.Engine.Assets.Load<ObjectTemplate>(path) is ObjectTemplate template)
            {
                // a file that reads may still name a component whose constructor fails
                try { ObjectTemplate.Instantiate(template).Destroy(); }
                catch (ContentFormatException e) when (e.File == file && e.InnerException is not null) { }
            }
        }
        catch (ContentFormatException e)
        {
            Assert.True(e.File == file && e.Message.StartsWith(file, StringComparison.Ordinal) && e.Message.Length < 2000,
                $"{how}: {e.Message}");
        }
        catch (Exception e)
        {
            // An assertion that fails in the handler above does not land here, since catch blocks
            // of one try do not cover each other. What does arrive is some other exception type,
            // and it is reported with the damage that provoked it.
            Assert.Fail($"{how}: {e}");
        }
    }

    /// <summary>
    /// Works in two independent stages, so one file can suffer both, either or neither. The
    /// description collects what was done, because a failing input is otherwise hard to recognise.
    /// </summary>
    private static byte[] Damage(Random random, string good, out string how)
    {
        string text = good;
        // The upper bound is exclusive, so adding 1 allows a position right after the last
        // character. The lengths drawn below are limited by what remains, which is 0 there.
        int at = random.Next(text.Length + 1);
        // Draws of 5 and 6 fall to the default and leave the text alone, so that some files carry
        // byte damage alone.
        switch (random.Next(7))
        {
            case 0:
                string token = s_tokens[random.Next(s_tokens.Length)];
                how = $"'{token}' put in at {at}";
                text = text.Insert(at, token);
                break;
            case 1:
                int cut = random.Next(Math.Min(30, text.Length - at) + 1);
                how = $"{cut} characters taken out at {at}";
                text = text.Remove(at, cut);
                break;
            case 2:
                // The first quote found may be a closing one. Starting inside A in name="A"
                // tag="ui", the pair found encloses the text between the two values, so markup is
                // replaced instead of a value.
                int quote = text.IndexOf('"', at);
                int end = quote < 0 ? -1 : text.IndexOf('"', quote + 1);
                string value = s_tokens[random.Next(s_tokens.Length)];
                how = $"a value at {quote} made '{value}'";
                // Without two quotes after the position the text stays as it is.
                if (end > 0) text = text[..(quote + 1)] + value + text[end..];
                break;
            case 3:
                int run = Math.Min(40, text.Length - at);
                how = $"letter case turned at {at}";
                text = text[..at] + (random.Next(2) == 0 ? text.Substring(at, run).ToUpperInvariant() : text.Substring(at, run).ToLowerInvariant()) + text[(at + run)..];
                break;
            case 4:
                int copied = random.Next(Math.Min(120, text.Length - at) + 1);
                how = $"{copied} characters doubled at {at}";
                text = text.Insert(at, text.Substring(at, copied));
                break;
            default:
                how = "";
                break;
        }
        // Encoded from the damaged text, so the second stage adds to the first.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        switch (random.Next(4))
        {
            // The guard keeps an empty array from being indexed. A draw of 3, or 0 with no bytes,
            // leaves the bytes unchanged.
            case 0 when bytes.Length > 0:
                int flip = random.Next(bytes.Length), bit = random.Next(8);
                // Toggles exactly one bit. Bit 5 turns A (0x41) into a (0x61), while bit 7 makes
                // an ASCII byte invalid as UTF-8 on its own.
                bytes[flip] ^= (byte)(1 << bit);
                how += $"; bit {bit} of byte {flip} flipped";
                break;
            case 1:
                Encoding wide = random.Next(2) == 0 ? Encoding.Unicode : Encoding.BigEndianUnicode;
                bool mark = random.Next(2) == 0;
                // Starts again from the text, not the UTF-8 bytes, so the result is real UTF-16.
                // About half of these have no mark.
                bytes = mark ? [.. wide.GetPreamble(), .. wide.GetBytes(text)] : wide.GetBytes(text);
                how += $"; as {wide.WebName}{(mark ? " with its mark" : "")}";
                break;
            case 2:
                // These are the marks of UTF-8, UTF-16LE, UTF-16BE and UTF-32LE. The bytes behind
                // them remain UTF-8, so all but the first contradict the content.
                byte[][] marks = [[0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF], [0xFF, 0xFE, 0, 0]];
                byte[] put = marks[random.Next(marks.Length)];
                bytes = [.. put, .. bytes];
                how += $"; mark {Convert.ToHexString(put)} put before";
                break;
        }
        return bytes;
    }

    /// <summary>
    /// Builds the smallest useful sound file: a 44-byte header and 64 bytes of silence.
    /// BinaryWriter writes numbers in little-endian order, as RIFF requires, and the byte spans
    /// without a length in front.
    /// </summary>
    private static byte[] WaveBytes()
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            const int data = 64;
            w.Write("RIFF"u8);
            // Counts everything after this field: 4 bytes for WAVE, 24 for the format chunk, 8 for
            // the data chunk's header, then the samples, here 100.
            w.Write(36 + data);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(8000);
            // Bytes per second: 8000 samples of one channel at 2 bytes each. It has to change
            // together with the rate, the channels or the sample size.
            w.Write(16000);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(data);
            w.Write(new byte[data]);
        }
        // Read after the writer is disposed, so that everything written has been flushed to the
        // stream.
        return stream.ToArray();
    }
}
