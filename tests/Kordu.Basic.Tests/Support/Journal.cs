namespace Kordu.Basic.Tests.Support;

/// <summary>
/// What fixture classes did, kept per engine, so tests that run side by side never see each other's
/// entries (fixture managers and panels are created by discovery and cannot be handed a list).
/// </summary>
public static class Journal
{
    private static readonly EngineLocal<List<string>> s_entries = new(static () => new List<string>());

    public static List<string> Entries => s_entries.Value;

    public static void Add(string entry) => s_entries.Value.Add(entry);
}
