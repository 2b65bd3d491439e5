using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// Holds the story file for the life of the process and finds a node by (index, track). The single instance
/// is made on first use; the file is read by <see cref="InitData"/>, once.
/// </summary>
public sealed class SceneNodeMgr
{
    private static readonly object m_lock = new();

    // the single instance of the running engine ("process")
    private static readonly EngineLocal<Holder> m_instance = new(static () => new Holder());

    private sealed class Holder
    {
        public SceneNodeMgr? Instance;
    }

    private SceneNodeFile? m_sceneNodeFile;

    // (Index, MainCharacterNumber) to the first node of that pair in file order, made when the file is read
    private Dictionary<(int Index, int MainCharacterNumber), SceneNode>? m_sceneNodeDic;

    private SceneNodeMgr() { }

    /// <summary>The single instance, created on first use.</summary>
    public static SceneNodeMgr Instance
    {
        get
        {
            // the slot is read outside the lock only once it exists, so racing first uses share one holder
            if (m_instance.HasValue && m_instance.Value.Instance is { } existing) return existing;
            lock (m_lock)
            {
                Holder holder = m_instance.Value;
                holder.Instance ??= new SceneNodeMgr();
                return holder.Instance;
            }
        }
    }

    /// <summary>
    /// Reads the story file unless it has been read, then checks that it holds at least one node. A file that
    /// cannot be read fails in the reader and is read again by the next call.
    /// </summary>
    public void InitData()
    {
        if (m_sceneNodeFile is null)
        {
            SceneNodeFile file = TextSystem.ReadFromResourcesPath<SceneNodeFile>(PATH.PATH_FILE_SCENENODE)
                ?? throw new InvalidOperationException("InitData() is error!");
            m_sceneNodeDic = BuildIndex(file.SceneNodeList);
            m_sceneNodeFile = file;
        }
        if (m_sceneNodeFile.SceneNodeList is not { Count: > 0 }) throw new InvalidOperationException("InitData() is error!");
    }

    /// <summary>The first node of the file with this index and track; a pair the file does not hold is an error.</summary>
    public SceneNode GetSceneNode(int index, int mainCharacterNumber)
    {
        if (m_sceneNodeDic is null)
            throw new InvalidOperationException(Missing(index, mainCharacterNumber) + ": the story file has not been read (call InitData() first).");
        return m_sceneNodeDic.TryGetValue((index, mainCharacterNumber), out SceneNode? node)
            ? node
            : throw new InvalidOperationException(Missing(index, mainCharacterNumber));
    }

    /// <summary>
    /// The node a link of the story leads to, as <see cref="GetSceneNode(int, int)"/> finds it. A pair the file does
    /// not hold fails with a <see cref="StoryLinkException"/> that names the story file and <paramref name="link"/>,
    /// followed by the message of <see cref="GetSceneNode(int, int)"/>.
    /// </summary>
    public SceneNode GetSceneNode(int index, int mainCharacterNumber, StoryLink link)
    {
        if (m_sceneNodeDic is null) return GetSceneNode(index, mainCharacterNumber);
        return m_sceneNodeDic.TryGetValue((index, mainCharacterNumber), out SceneNode? node)
            ? node
            : throw new StoryLinkException(PATH.PATH_FILE_SCENENODE, link, index, mainCharacterNumber, Missing(index, mainCharacterNumber));
    }

    /// <summary>The first node of the file with this index and track; false when the file is not read or lacks it.</summary>
    public bool TryGetSceneNode(int index, int mainCharacterNumber, [NotNullWhen(true)] out SceneNode? node)
    {
        node = null;
        return m_sceneNodeDic is not null && m_sceneNodeDic.TryGetValue((index, mainCharacterNumber), out node);
    }

    // the numbers are written with an ASCII minus sign whatever the culture
    private static string Missing(int index, int mainCharacterNumber) =>
        "GetSceneNode() is error! index=" + index.ToString(CultureInfo.InvariantCulture)
        + "||mainCharacterNumber=" + mainCharacterNumber.ToString(CultureInfo.InvariantCulture);

    private static Dictionary<(int, int), SceneNode> BuildIndex(List<SceneNode>? nodes)
    {
        var byPair = new Dictionary<(int, int), SceneNode>(nodes?.Count ?? 0);
        if (nodes is null) return byPair;
        for (int i = 0; i < nodes.Count; i++)
        {
            SceneNode node = nodes[i];
            // a later node of the same pair is never found, as in a walk of the list from its start
            if (node is not null) byPair.TryAdd((node.Index, node.MainCharacterNumber), node);
        }
        return byPair;
    }
}
