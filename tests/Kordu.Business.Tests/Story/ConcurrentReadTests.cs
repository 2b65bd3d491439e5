namespace Kordu.Business.Tests.Story;

/// <summary>
/// Stories read at the same time by engines on several threads: the read's collection-free region belongs to
/// the whole process, so reads that overlap must each still succeed.
/// </summary>
public sealed class ConcurrentReadTests
{
    [Fact]
    public void Overlapping_reads_on_several_threads_all_read_the_whole_story()
    {
        string nodes = string.Concat(Enumerable.Range(1, 2000).Select(static i =>
            $"<SceneNodeList xsi:type=\"SceneTimeNode\" Index=\"{i}\" MainCharacterNumber=\"0\" DialogText=\"第{i}段\" ToNextIndex=\"{i + 1}\" />\n"));
        string story = StoryText.File(nodes);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        Thread[] threads = Enumerable.Range(0, 6).Select(_ => new Thread(() =>
        {
            try
            {
                using var t = new TestEngine();
                t.WriteContent("Texts/SceneNodeFile.xml", story);
                for (int round = 0; round < 5; round++)
                {
                    SceneNodeFile file = TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)!;
                    Assert.Equal(2000, file.SceneNodeList.Count);
                }
            }
            catch (Exception e)
            {
                failures.Enqueue(e);
            }
        })).ToArray();
        foreach (Thread thread in threads) thread.Start();
        foreach (Thread thread in threads) thread.Join();
        Assert.Empty(failures);
    }
}
