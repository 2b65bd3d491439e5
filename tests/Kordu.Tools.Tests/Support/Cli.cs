namespace Kordu.Tools.Tests.Support;

/// <summary>The command line run in the test's process, its output caught.</summary>
internal static class Cli
{
    public static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = StoryTool.Run(args, ToolIo.Writers(output, error));
        return (code, output.ToString(), error.ToString());
    }
}
