/*
 * Passes the command line to StoryTool.Run and returns its result as the exit code.
 */
using Kordu.Tools;

return StoryTool.Run(args, ToolIo.Process());
