/*
 * Hands the command line and both console streams to AssetTool.Run, whose result becomes the exit
 * code.
 */
namespace Vessa.AssetTool;

public static class Program
{
    public static int Main(string[] args) => AssetTool.Run(args, Console.Out, Console.Error);
}
