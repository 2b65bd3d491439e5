namespace Kordu.Business;

/// <summary>One text of the backlog: who says it (empty for narration), the text, and which entry of the history showed it.</summary>
/// <param name="Shown">The position in the story panel's history (1 for its first entry) of the node that showed the text.</param>
public readonly record struct BacklogEntry(string Speaker, string Text, int Shown);

/// <summary>
/// The texts shown in this play-through, oldest first: the dialog lines with their speakers, the interludes' and
/// the endings' texts. It keeps the last <see cref="Capacity"/> of them; an older one makes room for a new one.
/// Adding, dropping and reading allocate nothing: the entries hold the story's own strings in a ring of fixed size.
/// </summary>
public sealed class StoryBacklog
{
    /// <summary>How many texts the backlog keeps.</summary>
    public const int Capacity = 1000;

    private readonly BacklogEntry[] m_entries = new BacklogEntry[Capacity];
    // the oldest entry's slot, and how many there are
    private int m_first;
    private int m_count;

    /// <summary>How many texts it holds, at most <see cref="Capacity"/>.</summary>
    public int Count => m_count;

    /// <summary>Counts up at every change, so a view of the backlog sees that it must be drawn again.</summary>
    public int Version { get; private set; }

    /// <summary>The <paramref name="index"/>-th text, 0 being the oldest kept.</summary>
    public BacklogEntry this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The backlog holds {m_count} texts.");
            return m_entries[(m_first + index) % Capacity];
        }
    }

    /// <summary>Adds a text as the newest; an empty one is nothing to read again and is left out.</summary>
    public void Add(string? speaker, string? text, int shown)
    {
        if (string.IsNullOrEmpty(text)) return;
        var entry = new BacklogEntry(speaker ?? "", text, shown);
        if (m_count == Capacity)
        {
            m_entries[m_first] = entry;
            m_first = (m_first + 1) % Capacity;
        }
        else
        {
            m_entries[(m_first + m_count) % Capacity] = entry;
            m_count++;
        }
        Version++;
    }

    /// <summary>Drops every text shown by the history's entry <paramref name="shown"/> or a later one.</summary>
    public void TakeBackTo(int shown)
    {
        int before = m_count;
        while (m_count > 0 && this[m_count - 1].Shown >= shown)
        {
            m_entries[(m_first + m_count - 1) % Capacity] = default;
            m_count--;
        }
        if (m_count != before) Version++;
    }

    /// <summary>Empties the backlog: a new play-through begins.</summary>
    public void Clear()
    {
        if (m_count == 0) return;
        Array.Clear(m_entries);
        m_first = 0;
        m_count = 0;
        Version++;
    }
}
