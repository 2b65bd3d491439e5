using Kordu.Business;

namespace Kordu.Tools;

/// <summary>What a step from a state does.</summary>
public enum StepKind
{
    /// <summary>A character of the selection node (entry 0 is unlocked by a rewarded advertisement).</summary>
    Select,

    /// <summary>A choice of a dialog node; <see cref="Step.Random"/> says how the draw went when it has an alternative.</summary>
    Choice,

    /// <summary>An interlude's button.</summary>
    Next,

    /// <summary>The rewarded go-back of an ending.</summary>
    GoBack,

    /// <summary>Restart or back to the title at an ending: the play-through is over (only with the go-back on).</summary>
    Finish,
}

/// <summary>
/// One way out of a state: its probability under the uniform-choice model and the real odds, and where it
/// goes: a state, <see cref="StoryExplorer.Over"/> (the play-through ends) or <see cref="StoryExplorer.Broken"/>
/// (the game fails: a link to no node, a node it cannot show).
/// </summary>
public readonly record struct Step(int To, double Probability, StepKind Kind, int Slot, bool? Random, int Target, string? Failure);

/// <summary>
/// The story walked as the story panel plays it, state by state: a state is the node shown plus only the
/// history facts a later condition can read (whether, and with the go-back on how often up to twice, each node
/// that some condition names has been shown), and with the go-back on the two nodes shown before it, which the
/// go-back returns to. Every visible choice is a step with the same chance; a choice with a random alternative
/// splits into the ordinary target (51 in 100) and the alternative (49 in 100); a click on a choice that leads
/// to the node being shown is ignored by the panel and so is no step. An ending ends the play-through; with the
/// go-back on, one of its three buttons (restart, back to the title, the rewarded go-back) is picked.
/// </summary>
public sealed class StoryExplorer
{
    /// <summary>The end of a play-through.</summary>
    public const int Over = -1;

    /// <summary>A step on which the game fails.</summary>
    public const int Broken = -2;

    // a state: node, the two nodes before it (go-back only; -1 none), and its interned facts
    private readonly List<(int Node, int Before, int BeforeThat, int Facts)> m_states = new();
    private readonly Dictionary<(int, int, int, int), int> m_stateIds = new();
    private readonly List<int[]> m_facts = new();
    private readonly Dictionary<int[], int> m_factIds = new(new FactComparer());
    private readonly List<Step> m_steps = new();
    private readonly List<int> m_firstStep = new();
    private readonly List<(int State, int Step)> m_parent = new();
    private readonly List<int> m_depth = new();
    private int[] m_scratch = new int[16];

    private readonly StoryDocument m_story;
    private readonly int m_buttons;
    private readonly int[] m_factOf;
    private readonly HashSet<long>? m_live;
    private readonly int m_cap;

    /// <param name="buttons">How many choice buttons the dialog view has.</param>
    /// <param name="goBack">Offer the rewarded go-back at endings.</param>
    /// <param name="progress">Told the number of states explored now and then.</param>
    /// <param name="maxStates">The states found after which no more steps are worked out.</param>
    public StoryExplorer(StoryDocument story, int buttons, bool goBack, Action<int>? progress = null, int maxStates = DefaultMaxStates)
    {
        MaxStates = maxStates;
        m_story = story;
        m_buttons = buttons;
        GoBack = goBack;
        m_cap = goBack ? 2 : 1;
        int n = story.Nodes.Count;
        m_factOf = new int[n];
        Array.Fill(m_factOf, -1);
        var read = new List<int>[n];
        for (int i = 0; i < n; i++)
        {
            read[i] = new List<int>();
            // a plain local rather than a pattern variable, so a rewritten condition (as mutation testing makes) leaves it assigned
            var d = story.Nodes[i] as SceneCharacterNode;
            if (d is null || story.IsShadowed(i)) continue;
            foreach (ButtonNode b in d.ButtonNodes)
            {
                if (!b.ExistPreIndex) continue;
                int named = story.Find(b.PreIndex, d.MainCharacterNumber);
                if (named < 0) continue;
                if (m_factOf[named] < 0) m_factOf[named] = FactCount++;
                read[i].Add(m_factOf[named]);
            }
        }
        // the go-back can return to a node before a condition was read, so every fact stays live with it on
        if (!goBack)
        {
            int[] factNode = new int[FactCount];
            for (int i = 0; i < n; i++)
                if (m_factOf[i] >= 0) factNode[m_factOf[i]] = i;
            m_live = Liveness(story, read, factNode);
        }
        Explore(progress, maxStates);
    }

    /// <summary>True when the endings offer the go-back.</summary>
    public bool GoBack { get; }

    /// <summary>How many nodes some condition names.</summary>
    public int FactCount { get; }

    /// <summary>The story explored.</summary>
    public StoryDocument Story => m_story;

    /// <summary>How many states a player can be in.</summary>
    public int StateCount => m_states.Count;

    /// <summary>The limit of states of an explorer made without one.</summary>
    public const int DefaultMaxStates = 5_000_000;

    /// <summary>The states found after which exploration stops.</summary>
    public int MaxStates { get; }

    /// <summary>True when exploration stopped at its limit of states.</summary>
    public bool Truncated { get; private set; }

    /// <summary>How many states had their steps worked out: all of them, unless exploration stopped at its limit.</summary>
    public int ExploredCount { get; private set; }

    /// <summary>True when the steps of state <paramref name="s"/> were worked out (it lies within the limit).</summary>
    public bool IsExplored(int s) => s < ExploredCount;

    /// <summary>The node shown in state <paramref name="s"/>.</summary>
    public int NodeOf(int s) => m_states[s].Node;

    /// <summary>The steps out of state <paramref name="s"/>.</summary>
    public ReadOnlySpan<Step> StepsOf(int s) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_steps)[m_firstStep[s]..m_firstStep[s + 1]];

    /// <summary>The nodes named by conditions that have been shown, in state <paramref name="s"/> (those still read later).</summary>
    public IEnumerable<int> VisitedOf(int s)
    {
        foreach (int f in m_facts[m_states[s].Facts])
            for (int i = 0; i < m_factOf.Length; i++)
                if (m_factOf[i] == f >> 2) yield return i;
    }

    /// <summary>How many steps a shortest way from the start to state <paramref name="s"/> takes.</summary>
    public int DepthOf(int s) => m_depth[s];

    /// <summary>The state before <paramref name="s"/> on its shortest way and the step from it; (-1, default) for the start.</summary>
    public (int From, Step Step) StepInto(int s)
    {
        (int state, int step) = m_parent[s];
        return state < 0 ? (-1, default) : (state, m_steps[step]);
    }

    /// <summary>The steps of a shortest way (fewest steps) from the start to state <paramref name="s"/>, in order.</summary>
    public List<(int From, Step Step)> WayTo(int s)
    {
        var way = new List<(int, Step)>();
        for (int at = s; m_parent[at].State >= 0; at = m_parent[at].State)
            way.Add((m_parent[at].State, m_steps[m_parent[at].Step]));
        way.Reverse();
        return way;
    }

    private void Explore(Action<int>? progress, int maxStates)
    {
        int entry = m_story.Find(StoryDocument.Entry.Index, StoryDocument.Entry.Track);
        if (entry < 0)
        {
            m_firstStep.Add(0);
            return;
        }
        if (m_story.Nodes[entry] is not (SceneStartNode or SceneCharacterNode or SceneTimeNode or SceneEndNode))
        {
            // the entry itself cannot be shown: there is no state to be in
            m_firstStep.Add(0);
            return;
        }
        StateOf(entry, -1, -1, Enter(Array.Empty<int>(), entry), parentState: -1, parentStep: -1);
        // breadth first, so the first way found to a state is a shortest one
        for (int s = 0; s < m_states.Count; s++)
        {
            m_firstStep.Add(m_steps.Count);
            if (m_states.Count > maxStates)
            {
                Truncated = true;
                continue;
            }
            ExploredCount = s + 1;
            int first = m_steps.Count;
            AddSteps(s);
            Normalise(first);
            if (progress is not null && (s & 1023) == 0) progress(m_states.Count);
        }
        m_firstStep.Add(m_steps.Count);
    }

    private void AddSteps(int s)
    {
        (int node, int before, int beforeThat, int facts) = m_states[s];
        SceneNode n = m_story.Nodes[node];
        int track = n.MainCharacterNumber;
        switch (n)
        {
            case SceneStartNode start:
                if (start.SelectCharacterImagePaths.Count < 2 || start.SelectCharacterDialogs.Count < 2 || start.SelectCharacterNames.Count < 2
                    || start.SelectToIndexs.Count < 2 || start.SelectToMainCharacterNumbers.Count < 2)
                {
                    Add(s, new Step(Broken, 1.0, StepKind.Select, 0, null, -1, "the selection node has fewer than two entries in a sequence; the panel fails to show it"));
                    return;
                }
                for (int k = 0; k < 2; k++)
                    Go(s, 0.5, StepKind.Select, k, null, start.SelectToIndexs[k], start.SelectToMainCharacterNumbers[k]);
                break;
            case SceneCharacterNode dialog:
            {
                // the buttons the panel shows: up to the view's buttons, and none after a condition that holds
                int shown = Math.Min(dialog.ButtonNodes.Count, m_buttons);
                int visible = 0;
                for (int k = 0; k < shown; k++)
                {
                    visible++;
                    ButtonNode b = dialog.ButtonNodes[k];
                    if (b.ExistPreIndex && Holds(facts, b.PreIndex, track)) break;
                }
                for (int k = 0; k < visible; k++)
                {
                    ButtonNode b = dialog.ButtonNodes[k];
                    double p = 1.0 / visible;
                    if (b.ExistPreIndex && Holds(facts, b.PreIndex, track))
                        Go(s, p, StepKind.Choice, k, null, b.ToIndex3, track);
                    else if (StoryLinks.HasRandom(b))
                    {
                        Go(s, p * (1 - StoryLinks.RandomOdds), StepKind.Choice, k, false, b.ToIndex1, track);
                        Go(s, p * StoryLinks.RandomOdds, StepKind.Choice, k, true, b.ToIndex2Random, track);
                    }
                    else
                        Go(s, p, StepKind.Choice, k, null, b.ToIndex1, track);
                }
                break;
            }
            case SceneTimeNode time:
                Go(s, 1.0, StepKind.Next, 0, null, time.ToNextIndex, track);
                break;
            case SceneEndNode:
                if (!GoBack) return;
                if (beforeThat < 0)
                {
                    // the go-back needs three nodes in the history and does nothing with fewer
                    Add(s, new Step(Over, 1.0, StepKind.Finish, 0, null, -1, null));
                    return;
                }
                Add(s, new Step(Over, 2.0 / 3.0, StepKind.Finish, 0, null, -1, null));
                int[] left = Leave(Leave(m_facts[facts], node), before);
                int back = StateOf(beforeThat, beforeThat, -1, Enter(left, beforeThat), s, m_steps.Count);
                Add(s, new Step(back, 1.0 / 3.0, StepKind.GoBack, 0, null, beforeThat, null));
                break;
            default:
                // a plain node: the panel has already failed to show it
                break;
        }
    }

    private void Go(int s, double p, StepKind kind, int slot, bool? random, int index, int track)
    {
        (int node, int before, _, int facts) = m_states[s];
        int target = m_story.Find(index, track);
        if (target < 0)
        {
            Add(s, new Step(Broken, p, kind, slot, random, -1, $"leads to ({index}, {track}), which is no node"));
            return;
        }
        // the panel ignores a repeat of the node it shows
        if (target == node) return;
        if (m_story.Nodes[target] is not (SceneStartNode or SceneCharacterNode or SceneTimeNode or SceneEndNode))
        {
            Add(s, new Step(Broken, p, kind, slot, random, target, $"leads to ({index}, {track}), a node without a kind, which the panel fails to show"));
            return;
        }
        int to = StateOf(target, GoBack ? node : -1, GoBack ? before : -1, Enter(m_facts[facts], target), s, m_steps.Count);
        Add(s, new Step(to, p, kind, slot, random, target, null));
    }

    private void Add(int s, Step step) => m_steps.Add(step);

    // an ignored click changes nothing and the player picks again: the other steps share its chance
    private void Normalise(int first)
    {
        double total = 0;
        for (int k = first; k < m_steps.Count; k++) total += m_steps[k].Probability;
        if (total <= 0 || Math.Abs(total - 1.0) < 1e-12) return;
        for (int k = first; k < m_steps.Count; k++) m_steps[k] = m_steps[k] with { Probability = m_steps[k].Probability / total };
    }

    private bool Holds(int facts, int preIndex, int track)
    {
        int named = m_story.Find(preIndex, track);
        if (named < 0 || m_factOf[named] < 0) return false;
        int f = m_factOf[named];
        foreach (int v in m_facts[facts])
            if (v >> 2 == f) return true;
        return false;
    }

    // the facts after the node is shown: its own count goes up, and facts no later condition reads are dropped
    private int Enter(int[] facts, int node)
    {
        int f = m_factOf[node];
        if (m_scratch.Length < facts.Length + 1) m_scratch = new int[Math.Max(facts.Length + 1, m_scratch.Length * 2)];
        int[] next = m_scratch;
        int count = 0;
        bool added = false;
        foreach (int v in facts)
        {
            int fact = v >> 2, shown = v & 3;
            if (fact == f)
            {
                shown = Math.Min(shown + 1, m_cap);
                added = true;
            }
            if (m_live is null || m_live.Contains(Key(node, fact))) next[count++] = fact << 2 | shown;
        }
        if (f >= 0 && !added && (m_live is null || m_live.Contains(Key(node, f)))) next[count++] = f << 2 | 1;
        Span<int> list = next.AsSpan(0, count);
        // the facts come sorted and only the node's own one can be out of place
        if (count > 1) list.Sort();
        return Intern(list);
    }

    // the facts after one showing of the node left the history (the go-back)
    private int[] Leave(int[] facts, int node)
    {
        int f = m_factOf[node];
        if (f < 0) return facts;
        var next = new List<int>(facts.Length);
        foreach (int v in facts)
        {
            if (v >> 2 != f) next.Add(v);
            else if ((v & 3) > 1) next.Add(f << 2 | ((v & 3) - 1));
        }
        return next.ToArray();
    }

    // a fact list seen before is found by its contents, so only a new one is copied out of the scratch buffer
    private int Intern(ReadOnlySpan<int> facts)
    {
        Dictionary<int[], int>.AlternateLookup<ReadOnlySpan<int>> lookup = m_factIds.GetAlternateLookup<ReadOnlySpan<int>>();
        if (lookup.TryGetValue(facts, out int id)) return id;
        id = m_facts.Count;
        int[] copy = facts.ToArray();
        m_facts.Add(copy);
        m_factIds.Add(copy, id);
        return id;
    }

    // the parent comes as two numbers: mutation testing turns a count into a conditional, which a tuple argument cannot hold
    private int StateOf(int node, int before, int beforeThat, int facts, int parentState, int parentStep)
    {
        var key = (node, before, beforeThat, facts);
        if (m_stateIds.TryGetValue(key, out int id)) return id;
        id = m_states.Count;
        m_states.Add(key);
        m_stateIds.Add(key, id);
        m_parent.Add((parentState, parentStep));
        m_depth.Add(parentState < 0 ? 0 : m_depth[parentState] + 1);
        return id;
    }

    // fact f (node r was shown) is live at node n when n can reach a condition that reads it without passing r
    // again (passing r would show it anyway), and n may come after r. The walk back from each reader keeps to
    // the nodes no earlier than r in the order of the link graph's components, which bounds it to the part of
    // the story between r and its readers.
    private static HashSet<long> Liveness(StoryDocument story, List<int>[] read, int[] factNode)
    {
        int n = story.Nodes.Count;
        List<StoryLink>[] links = StoryLinks.All(story);
        var preds = new List<int>[n];
        for (int i = 0; i < n; i++) preds[i] = new List<int>();
        for (int i = 0; i < n; i++)
            foreach (StoryLink l in links[i])
                if (l.Resolves) preds[l.Target].Add(i);
        int[] order = ComponentOrder(links, n);
        var live = new HashSet<long>();
        var stack = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            foreach (int f in read[i])
            {
                int r = factNode[f];
                if (!live.Add(Key(i, f))) continue;
                stack.Push(i);
                while (stack.Count > 0)
                {
                    int at = stack.Pop();
                    if (at == r) continue;
                    foreach (int p in preds[at])
                        if (order[p] <= order[r] && live.Add(Key(p, f))) stack.Push(p);
                }
            }
        }
        return live;
    }

    private static long Key(int node, int fact) => ((long)node << 32) | (uint)fact;

    // the component of each node in Tarjan's order: a link never leads to a component of a higher number
    private static int[] ComponentOrder(List<StoryLink>[] links, int n) =>
        StrongComponents.Of(n, new NodeLinks(links), out _, out _);

    private readonly struct NodeLinks(List<StoryLink>[] links) : ILinkGraph
    {
        public int LinkCount(int v) => links[v].Count;
        public int Target(int v, int i) => links[v][i] is { Resolves: true } l ? l.Target : -1;
    }

    private sealed class FactComparer : IEqualityComparer<int[]>, IAlternateEqualityComparer<ReadOnlySpan<int>, int[]>
    {
        public bool Equals(int[]? x, int[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(int[] obj) => GetHashCode((ReadOnlySpan<int>)obj);

        public bool Equals(ReadOnlySpan<int> alternate, int[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<int> alternate)
        {
            var h = new HashCode();
            foreach (int v in alternate) h.Add(v);
            return h.ToHashCode();
        }

        public int[] Create(ReadOnlySpan<int> alternate) => alternate.ToArray();
    }
}
