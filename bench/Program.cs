using BenchmarkDotNet.Running;

namespace Kordu.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // the first read of a process cannot be repeated inside one, so it has a mode of its own
        if (args is [StoryFirstRead.Switch]) StoryFirstRead.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
