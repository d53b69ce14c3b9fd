using System.CommandLine;

namespace Dustline.Desktop.Scenarios;

/// <summary>The <c>script FILE</c> command: plays a scenario script against the game's scenes.</summary>
public static class ScriptCommand
{
    public static Command Build()
    {
        var file = new Argument<string>("FILE") { Description = "The scenario script to play" };
        var command = new Command("script", "Play a scenario script against the game's scenes") { file };
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("the scenario runner is not built yet");
            return 2;
        });
        return command;
    }
}
