/*
 * Builds the hidden write-icons command, which hands DIR to IconFiles.WriteAll and prints each
 * path it returns.
 */
using System.CommandLine;
using Vellmora.Desktop.Branding;

namespace Vellmora.Desktop.Cli;

/// <summary>"vellmora write-icons DIR": paints the application icon into DIR (the files under assets/icons).</summary>
public static class IconsCommand
{
    public static Command Build(CliContext context)
    {
        var folder = new Argument<string>("DIR") { Description = "The folder to write the PNG files, the .ico and the .icns into" };
        var command = new Command("write-icons", "Write the application icon as PNG files, a Windows .ico and a macOS .icns") { folder };
        // Hidden only keeps it off the command list; DesktopCli.Run clears the flag when this
        // command's own --help is asked for.
        command.Hidden = true;
        command.SetAction(parse =>
        {
            var target = parse.GetValue(folder)!;
            try
            {
                foreach (var path in IconFiles.WriteAll(target)) context.Output.WriteLine(path);
                return ExitCodes.Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Rethrown as CliFailure so that DesktopCli.Run prints the folder and the reason,
                // not its "unexpected error" line.
                throw new CliFailure(ExitCodes.Failure, "the icons cannot be written to " + target + ": " + e.Message);
            }
        });
        return command;
    }
}
