using System.Numerics;
using Kordu.Business;

namespace Kordu.Tools;

/// <summary>
/// One ending: whether a play-through can reach it, its shortest way, the chance that a play-through shows it and
/// the chance that a play-through ends there (the same without the go-back, which can lead on from an ending).
/// </summary>
public sealed record EndingResult(int Node, bool Reachable, int State, double Probability, double EndProbability);

/// <summary>
/// Why a play-through can end nowhere, with the state it gets stuck in (its way in is the state's shortest way)
/// and the chance that a play-through ends in it.
/// </summary>
public sealed record DeadEnd(string Kind, int State, int Node, string Message, double Probability);

/// <summary>
/// What <c>paths</c> reports, worked out from the explored states: per ending its reachability, a shortest way
/// and the probability that a play-through reaches it; the dead ends; the number of distinct play-throughs;
/// per node the probability that a play-through shows it. A play-through runs from the entry node to an
/// ending (with the go-back on, to the restart or the way back to the title at an ending); two play-throughs
/// are distinct when the sequences of nodes they show differ, so two choices that lead to the same node, or a
/// random alternative that is its choice's own target, make one play-through.
/// </summary>
public sealed class PathAnalysis
{
    /// <summary>Counts above this are reported as "more than" it.</summary>
    public static readonly BigInteger CountCap = BigInteger.Pow(10, 18);

    private readonly StoryExplorer m_x;
    private readonly int[] m_sccOf;
    private readonly List<int[]> m_sccs;
    private readonly bool[] m_canEnd;
    private readonly double[] m_visits;
    private readonly double[] m_enters;
    private readonly bool[] m_repeats;

    public PathAnalysis(StoryExplorer explorer, Action<int, int>? progress = null)
    {
        m_x = explorer;
        (m_sccs, m_sccOf) = Components(explorer);
        m_canEnd = CanEnd(explorer);
        (m_visits, m_enters) = Visits();
        m_repeats = Repeats();
        Endings = FindEndings(progress);
        DeadEnds = FindDeadEnds();
        for (int s = explorer.ExploredCount; s < explorer.StateCount; s++) Cut += m_visits[s];
        (PlayThroughs, Unbounded) = Count();
    }

    public StoryExplorer Explorer => m_x;

    /// <summary>Every ending of the story in file order.</summary>
    public IReadOnlyList<EndingResult> Endings { get; }

    /// <summary>Stuck states, failing steps and inescapable loops, in the order a breadth-first walk meets them.</summary>
    public IReadOnlyList<DeadEnd> DeadEnds { get; }

    /// <summary>Nodes shown in some state from which no ending can be reached, in file order.</summary>
    public IReadOnlyList<int> DoomedNodes => m_doomed ??= Enumerable.Range(0, m_x.StateCount).Where(s => !m_canEnd[s]).Select(m_x.NodeOf).Distinct().Order().ToList();

    private List<int>? m_doomed;

    /// <summary>The number of distinct play-throughs (at most <see cref="CountCap"/> + 1), when <see cref="Unbounded"/> is false.</summary>
    public BigInteger PlayThroughs { get; }

    /// <summary>True when a loop lies on a way to an ending, so there are play-throughs of every length.</summary>
    public bool Unbounded { get; }

    /// <summary>How many loops (groups of states a player can go round) there are, and how many of them have no way out.</summary>
    public int Loops => m_sccs.Count(c => c.Length > 1);

    /// <summary>True when state <paramref name="s"/> can still reach an ending.</summary>
    public bool CanEnd(int s) => m_canEnd[s];

    /// <summary>
    /// The chance that a play-through goes on into the states the explorer did not walk, having stopped at its
    /// limit; 0 when it walked them all. With it, the endings' and the dead ends' chances add up to 1.
    /// </summary>
    public double Cut { get; }

    /// <summary>Per node of the story, the probability that a play-through shows it at least once.</summary>
    public double[] Coverage(Action<int, int>? progress = null)
    {
        int n = m_x.Story.Nodes.Count;
        var result = new double[n];
        var shown = new bool[n];
        for (int s = 0; s < m_x.StateCount; s++) shown[m_x.NodeOf(s)] = true;
        double[]? perNode = null;
        for (int i = 0; i < n; i++)
        {
            progress?.Invoke(i, n);
            if (shown[i]) result[i] = Shows(i, ref perNode);
        }
        return result;
    }

    // the chance that a play-through shows node i: a node no play-through can show twice is shown as often as
    // it is expected to be, which one pass gave for every node; only a node that can come round again is solved
    private double Shows(int i, ref double[]? perNode)
    {
        if (m_repeats[i]) return Math.Min(Hit(s => m_x.NodeOf(s) == i)[0], 1);
        if (perNode is null)
        {
            perNode = new double[m_x.Story.Nodes.Count];
            for (int s = 0; s < m_x.StateCount; s++) perNode[m_x.NodeOf(s)] += m_visits[s];
        }
        return Math.Min(perNode[i], 1);
    }

    private List<EndingResult> FindEndings(Action<int, int>? progress)
    {
        var endings = new List<EndingResult>();
        var firstState = new Dictionary<int, int>();
        for (int s = 0; s < m_x.StateCount; s++) firstState.TryAdd(m_x.NodeOf(s), s);
        IReadOnlyList<SceneNode> nodes = m_x.Story.Nodes;
        // where play-throughs end: at an ending with nothing more to do, or by its restart or way back to the title
        var ends = new double[nodes.Count];
        for (int s = 0; s < m_x.ExploredCount; s++)
        {
            if (nodes[m_x.NodeOf(s)] is not SceneEndNode) continue;
            ReadOnlySpan<Step> steps = m_x.StepsOf(s);
            double over = steps.Length == 0 ? 1 : 0;
            foreach (Step step in steps)
                if (step.To == StoryExplorer.Over) over += step.Probability;
            ends[m_x.NodeOf(s)] += m_visits[s] * over;
        }
        int total = nodes.Count(static n => n is SceneEndNode), done = 0;
        double[]? perNode = null;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i] is not SceneEndNode || m_x.Story.IsShadowed(i)) continue;
            progress?.Invoke(done++, total);
            if (!firstState.TryGetValue(i, out int state))
            {
                endings.Add(new EndingResult(i, false, -1, 0, 0));
                continue;
            }
            endings.Add(new EndingResult(i, true, state, Shows(i, ref perNode), Math.Min(ends[i], 1)));
        }
        return endings;
    }

    /// <summary>
    /// Per state, how often a play-through is expected to be in it, and per group of states the chance that a
    /// play-through comes into it; a group without a way out keeps whoever comes in, so its states are left at 0.
    /// The groups are taken from the entry on, so what flows into one is known before it is solved.
    /// </summary>
    private (double[] Visits, double[] Enters) Visits()
    {
        int count = m_x.StateCount;
        var visits = new double[count];
        var enters = new double[m_sccs.Count];
        if (count == 0) return (visits, enters);
        var inflow = new double[count];
        inflow[0] = 1;
        for (int c = m_sccs.Count - 1; c >= 0; c--)
        {
            int[] scc = m_sccs[c];
            foreach (int s in scc) enters[c] += inflow[s];
            if (enters[c] == 0) continue;
            if (scc.Length == 1 && !StepsWithin(scc[0], c)) visits[scc[0]] = inflow[scc[0]];
            else if (Closed(c)) continue;
            else SolveVisits(scc, c, inflow, visits);
            foreach (int s in scc)
            {
                double v = visits[s];
                foreach (Step step in m_x.StepsOf(s))
                    if (step.To >= 0 && m_sccOf[step.To] != c) inflow[step.To] += v * step.Probability;
            }
        }
        return (visits, enters);
    }

    private bool StepsWithin(int s, int c)
    {
        foreach (Step step in m_x.StepsOf(s))
            if (step.To >= 0 && m_sccOf[step.To] == c) return true;
        return false;
    }

    // v = inflow + Q^T v over a group that a play-through leaves sooner or later
    private void SolveVisits(int[] scc, int c, double[] inflow, double[] visits)
    {
        int m = scc.Length;
        var local = new Dictionary<int, int>(m);
        for (int k = 0; k < m; k++) local[scc[k]] = k;
        if (m <= DirectLimit)
        {
            var a = new double[m, m + 1];
            for (int k = 0; k < m; k++)
            {
                a[k, k] += 1;
                a[k, m] = inflow[scc[k]];
                foreach (Step step in m_x.StepsOf(scc[k]))
                    if (step.To >= 0 && m_sccOf[step.To] == c) a[local[step.To], k] -= step.Probability;
            }
            double[] x = Gauss(a, m);
            for (int k = 0; k < m; k++) visits[scc[k]] = Math.Max(x[k], 0);
            return;
        }
        // a large group: sweeps over the steps into each state, from below, converge to the expected visits
        var into = new List<(int From, double P)>[m];
        for (int k = 0; k < m; k++) into[k] = new List<(int, double)>();
        for (int k = 0; k < m; k++)
            foreach (Step step in m_x.StepsOf(scc[k]))
                if (step.To >= 0 && m_sccOf[step.To] == c) into[local[step.To]].Add((k, step.Probability));
        var v = new double[m];
        for (int sweep = 0; sweep < MaxSweeps; sweep++)
        {
            double change = 0;
            for (int k = 0; k < m; k++)
            {
                double next = inflow[scc[k]];
                foreach ((int from, double p) in into[k]) next += p * v[from];
                change = Math.Max(change, Math.Abs(next - v[k]) / Math.Max(1, next));
                v[k] = next;
            }
            if (change < Converged) break;
        }
        for (int k = 0; k < m; k++) visits[scc[k]] = v[k];
    }

    /// <summary>Groups of states up to this size are solved directly; larger ones by sweeps.</summary>
    internal const int DirectLimit = 400;

    private const int MaxSweeps = 1_000_000;
    private const double Converged = 1e-14;

    // node i can be shown twice in one play-through only when it lies on a round of the steps between nodes
    private bool[] Repeats()
    {
        int n = m_x.Story.Nodes.Count;
        var repeats = new bool[n];
        var targets = new List<int>[n];
        for (int i = 0; i < n; i++) targets[i] = new List<int>();
        for (int s = 0; s < m_x.StateCount; s++)
        {
            int from = m_x.NodeOf(s);
            foreach (Step step in m_x.StepsOf(s))
            {
                if (step.To < 0) continue;
                int to = m_x.NodeOf(step.To);
                if (to == from) repeats[from] = true;
                else targets[from].Add(to);
            }
        }
        int[] component = StrongComponents.Of(n, new NodeTargets(targets), out int count, out _);
        var size = new int[count];
        foreach (int c in component) size[c]++;
        for (int i = 0; i < n; i++)
            if (size[component[i]] > 1) repeats[i] = true;
        return repeats;
    }

    private readonly struct NodeTargets(List<int>[] targets) : ILinkGraph
    {
        public int LinkCount(int v) => targets[v].Count;
        public int Target(int v, int i) => targets[v][i];
    }

    /// <summary>Per state, the probability that a play-through from it shows a state for which <paramref name="target"/> holds.</summary>
    public double[] Hit(Func<int, bool> target)
    {
        int count = m_x.StateCount;
        var h = new double[count];
        if (count == 0) return h;
        var isTarget = new bool[count];
        for (int s = 0; s < count; s++) isTarget[s] = target(s);
        // the components come sinks first, so everything a component leads out to is known when it is solved
        foreach (int[] scc in m_sccs)
        {
            if (scc.Length == 1)
            {
                int s = scc[0];
                h[s] = isTarget[s] ? 1 : Outside(s, h, -1);
                continue;
            }
            Solve(scc, h, isTarget);
        }
        return h;
    }

    private double Outside(int s, double[] h, int component)
    {
        double sum = 0;
        foreach (Step step in m_x.StepsOf(s))
            if (step.To >= 0 && m_sccOf[step.To] != component) sum += step.Probability * h[step.To];
        return sum;
    }

    private void Solve(int[] scc, double[] h, bool[] isTarget)
    {
        int c = m_sccOf[scc[0]];
        int m = scc.Length;
        var local = new Dictionary<int, int>(m);
        for (int k = 0; k < m; k++) local[scc[k]] = k;
        if (m <= DirectLimit)
        {
            // (I - Q) x = b over the component's states, targets fixed at 1
            var a = new double[m, m + 1];
            for (int k = 0; k < m; k++)
            {
                int s = scc[k];
                a[k, k] = 1;
                if (isTarget[s])
                {
                    a[k, m] = 1;
                    continue;
                }
                a[k, m] = Outside(s, h, c);
                foreach (Step step in m_x.StepsOf(s))
                    if (step.To >= 0 && m_sccOf[step.To] == c) a[k, local[step.To]] -= step.Probability;
            }
            double[] x = Gauss(a, m);
            for (int k = 0; k < m; k++) h[scc[k]] = Math.Clamp(x[k], 0, 1);
            return;
        }
        // a large loop: repeated sweeps from below converge to the least solution, the hitting probability
        var b = new double[m];
        for (int k = 0; k < m; k++) b[k] = isTarget[scc[k]] ? 1 : Outside(scc[k], h, c);
        for (int k = 0; k < m; k++) h[scc[k]] = b[k];
        for (int sweep = 0; sweep < MaxSweeps; sweep++)
        {
            double change = 0;
            for (int k = 0; k < m; k++)
            {
                int s = scc[k];
                if (isTarget[s]) continue;
                double v = b[k];
                foreach (Step step in m_x.StepsOf(s))
                    if (step.To >= 0 && m_sccOf[step.To] == c) v += step.Probability * h[step.To];
                change = Math.Max(change, Math.Abs(v - h[s]));
                h[s] = v;
            }
            if (change < Converged) break;
        }
    }

    private static double[] Gauss(double[,] a, int m)
    {
        for (int col = 0; col < m; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < m; r++)
                if (Math.Abs(a[r, col]) > Math.Abs(a[pivot, col])) pivot = r;
            if (Math.Abs(a[pivot, col]) < 1e-300) continue;
            if (pivot != col)
                for (int k = col; k <= m; k++) (a[col, k], a[pivot, k]) = (a[pivot, k], a[col, k]);
            for (int r = 0; r < m; r++)
            {
                if (r == col || a[r, col] == 0) continue;
                double f = a[r, col] / a[col, col];
                for (int k = col; k <= m; k++) a[r, k] -= f * a[col, k];
            }
        }
        var x = new double[m];
        for (int k = 0; k < m; k++) x[k] = Math.Abs(a[k, k]) < 1e-300 ? 0 : a[k, m] / a[k, k];
        return x;
    }

    private List<DeadEnd> FindDeadEnds()
    {
        var found = new List<DeadEnd>();
        var seenLoop = new HashSet<int>();
        for (int s = 0; s < m_x.StateCount; s++)
        {
            int node = m_x.NodeOf(s);
            SceneNode n = m_x.Story.Nodes[node];
            ReadOnlySpan<Step> steps = m_x.StepsOf(s);
            foreach (Step step in steps)
                if (step.To == StoryExplorer.Broken)
                    found.Add(new DeadEnd("broken", s, node, Describe(n, step) + " " + step.Failure, m_visits[s] * step.Probability));
            // a state past the explorer's limit has no steps because none were worked out
            if (steps.Length == 0 && n is not SceneEndNode && m_x.IsExplored(s))
            {
                string why = n is SceneCharacterNode d && d.ButtonNodes.Count > 0
                    ? "every choice shown leads back to this node, and the panel ignores such a click"
                    : "the node offers no way on";
                found.Add(new DeadEnd("stuck", s, node, why, m_visits[s]));
            }
            int c = m_sccOf[s];
            if (m_sccs[c].Length > 1 && !m_canEnd[s] && seenLoop.Add(c) && Closed(c))
                found.Add(new DeadEnd("loop", s, node,
                    $"a loop of {m_sccs[c].Length} states over nodes {Nodes(m_sccs[c])} has no way out and no ending", m_enters[c]));
        }
        return found;
    }

    private bool Closed(int c)
    {
        foreach (int s in m_sccs[c])
            foreach (Step step in m_x.StepsOf(s))
                if (step.To < 0 || m_sccOf[step.To] != c) return false;
        return true;
    }

    private string Nodes(int[] states)
    {
        var names = states.Select(m_x.NodeOf).Distinct().Order().Select(m_x.Story.Name).ToList();
        return names.Count <= 8 ? string.Join(", ", names) : string.Join(", ", names.Take(8)) + $" and {names.Count - 8} more";
    }

    /// <summary>What a step does, for reports: "choice 2 (\"...\")".</summary>
    public static string Describe(SceneNode n, Step step) => step.Kind switch
    {
        StepKind.Select => $"character {step.Slot + 1}" + (n is SceneStartNode s && step.Slot < s.SelectCharacterNames.Count ? $" (\"{s.SelectCharacterNames[step.Slot]}\")" : ""),
        StepKind.Choice => $"choice {step.Slot + 1}" + (n is SceneCharacterNode d && step.Slot < d.ButtonNodes.Count ? $" (\"{d.ButtonNodes[step.Slot].BtnText}\")" : "")
            + (step.Random switch { true => " on a draw above 50", false => " on a draw of 50 or less", null => "" }),
        StepKind.Next => "the interlude's button",
        StepKind.GoBack => "the rewarded go-back",
        _ => "the end of the play-through",
    };

    private (BigInteger, bool) Count()
    {
        int count = m_x.StateCount;
        if (count == 0) return (0, false);
        foreach (int[] scc in m_sccs)
            if (scc.Length > 1 && m_canEnd[scc[0]]) return (0, true);
        var paths = new BigInteger[count];
        var seen = new HashSet<int>();
        foreach (int[] scc in m_sccs)
        {
            int s = scc[0];
            if (!m_canEnd[s]) continue;
            BigInteger total = m_x.Story.Nodes[m_x.NodeOf(s)] is SceneEndNode && !m_x.GoBack ? 1 : 0;
            seen.Clear();
            foreach (Step step in m_x.StepsOf(s))
            {
                if (step.To == StoryExplorer.Over) total += seen.Add(-1) ? 1 : 0;
                else if (step.To >= 0 && seen.Add(step.To)) total += paths[step.To];
            }
            paths[s] = BigInteger.Min(total, CountCap + 1);
        }
        return (paths[0], false);
    }

    private static bool[] CanEnd(StoryExplorer x)
    {
        int count = x.StateCount;
        // the steps turned round, as one array of predecessors cut by state
        var first = new int[count + 1];
        for (int s = 0; s < count; s++)
            foreach (Step step in x.StepsOf(s))
                if (step.To >= 0) first[step.To + 1]++;
        for (int s = 0; s < count; s++) first[s + 1] += first[s];
        var preds = new int[first[count]];
        var fill = first[..count];
        for (int s = 0; s < count; s++)
            foreach (Step step in x.StepsOf(s))
                if (step.To >= 0) preds[fill[step.To]++] = s;
        var can = new bool[count];
        var stack = new Stack<int>();
        for (int s = 0; s < count; s++)
            if (x.Story.Nodes[x.NodeOf(s)] is SceneEndNode)
            {
                can[s] = true;
                stack.Push(s);
            }
        while (stack.Count > 0)
        {
            int s = stack.Pop();
            for (int k = first[s]; k < first[s + 1]; k++)
            {
                int p = preds[k];
                if (can[p]) continue;
                can[p] = true;
                stack.Push(p);
            }
        }
        return can;
    }

    // the strongly connected components of the state graph, sinks first, each with its states
    private static (List<int[]>, int[]) Components(StoryExplorer x)
    {
        int[] sccOf = StrongComponents.Of(x.StateCount, new StateLinks(x), out int count, out int[] popOrder);
        var sccs = new List<int[]>(count);
        for (int at = 0; at < popOrder.Length;)
        {
            int end = at;
            while (end < popOrder.Length && sccOf[popOrder[end]] == sccOf[popOrder[at]]) end++;
            sccs.Add(popOrder[at..end]);
            at = end;
        }
        return (sccs, sccOf);
    }

    private readonly struct StateLinks(StoryExplorer x) : ILinkGraph
    {
        public int LinkCount(int v) => x.StepsOf(v).Length;
        public int Target(int v, int i) => x.StepsOf(v)[i].To;
    }
}
