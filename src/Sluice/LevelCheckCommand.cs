namespace Sluice;

/// <summary>The check-levels command: plays every level's solution in the headless host.</summary>
internal static class LevelCheckCommand
{
    public static int Run(List<string> args, string content)
    {
        Console.Error.WriteLine("sluice: check-levels: no level carries a solution yet");
        return 1;
    }
}
