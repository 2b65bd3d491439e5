namespace Kordu.Tools;

/// <summary>The links of a graph whose nodes are numbered 0 to n − 1.</summary>
internal interface ILinkGraph
{
    /// <summary>How many links leave node <paramref name="v"/>.</summary>
    int LinkCount(int v);

    /// <summary>The node the <paramref name="i"/>-th link of <paramref name="v"/> leads to, or a negative number when it leads nowhere.</summary>
    int Target(int v, int i);
}

/// <summary>Tarjan's strongly connected components, without recursion (a long story would overflow the stack).</summary>
internal static class StrongComponents
{
    /// <summary>
    /// The component of each node, numbered in the order they are found, sinks first: a link never leads to
    /// a component of a higher number. <paramref name="popOrder"/> lists the nodes component by component.
    /// </summary>
    public static int[] Of<TGraph>(int n, TGraph graph, out int count, out int[] popOrder) where TGraph : ILinkGraph
    {
        var index = new int[n];
        var low = new int[n];
        var onStack = new bool[n];
        var component = new int[n];
        popOrder = new int[n];
        Array.Fill(index, -1);
        var stack = new Stack<int>();
        var work = new Stack<(int Node, int Next)>();
        int counter = 0, popped = 0;
        count = 0;
        for (int root = 0; root < n; root++)
        {
            if (index[root] >= 0) continue;
            index[root] = low[root] = counter++;
            stack.Push(root);
            onStack[root] = true;
            work.Push((root, 0));
            while (work.Count > 0)
            {
                (int v, int next) = work.Pop();
                bool descended = false;
                int links = graph.LinkCount(v);
                while (next < links)
                {
                    int t = graph.Target(v, next++);
                    if (t < 0) continue;
                    if (index[t] < 0)
                    {
                        work.Push((v, next));
                        index[t] = low[t] = counter++;
                        stack.Push(t);
                        onStack[t] = true;
                        work.Push((t, 0));
                        descended = true;
                        break;
                    }
                    if (onStack[t]) low[v] = Math.Min(low[v], index[t]);
                }
                if (descended) continue;
                if (low[v] == index[v])
                {
                    int m;
                    do
                    {
                        m = stack.Pop();
                        onStack[m] = false;
                        component[m] = count;
                        popOrder[popped++] = m;
                    } while (m != v);
                    count++;
                }
                if (work.Count > 0)
                {
                    int parent = work.Peek().Node;
                    low[parent] = Math.Min(low[parent], low[v]);
                }
            }
        }
        return component;
    }
}
