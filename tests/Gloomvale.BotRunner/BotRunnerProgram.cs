using Gloomvale.Engine;

namespace Gloomvale.BotRunner;

/// <summary>
/// One game process with a scripted player: the game's own entry point, headless, whose frames the bot runs. Two of
/// these on one port make a LAN match (one hosts from the menu, the other joins by address).
/// </summary>
public static class BotRunnerProgram
{
    public static int Main(string[] args)
    {
        BotOptions options = BotOptions.Parse(args, out string? error);
        if (error is not null)
        {
            Log.Error(error + "\n" + BotOptions.Usage);
            return Gloomvale.Desktop.Program.UsageError;
        }
        return Gloomvale.Desktop.Program.Run([.. options.GameArgs], new BotDriver(options));
    }
}
