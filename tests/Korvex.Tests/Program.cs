namespace Korvex.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the determinism test starts the assembly
/// as a program of its own ("cliff-run") to play the same run in a process that has made nothing before.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["cliff-run"])
        {
            Korvex.Engine.Core.Log.toConsole = false;
            Console.WriteLine(Gameplay.Player.CliffRun.Hash(Gameplay.Player.CliffRun.Path()));
            return 0;
        }
        Console.Error.WriteLine("this is a test assembly; run it with dotnet test");
        return 2;
    }
}
