/*
 * Registers the subcommands before DesktopCli.Run handles the arguments, then returns Run's result
 * as the process exit code.
 */
using Vellmora.Desktop.Cli;
if (OperatingSystem.IsWindows()) Vellmora.Desktop.Hosting.WindowsConsole.AttachToParent();
Vellmora.Desktop.Hosting.StartupWarmup.Start();

DesktopCli.Subcommands.Add(ScenarioCommands.PlayScript);
DesktopCli.Subcommands.Add(ScenarioCommands.Autoplay);
DesktopCli.Subcommands.Add(FreeBoardCommand.Build);
DesktopCli.Subcommands.Add(DailyCommand.Build);
DesktopCli.Subcommands.Add(InspectCommands.Events);
DesktopCli.Subcommands.Add(NotificationsCommand.Build);
DesktopCli.Subcommands.Add(IconsCommand.Build);
try
{
    return DesktopCli.Run(args);
}
finally
{
    // Runs after Run has produced the exit code, and also when an exception leaves it.
    Vellmora.Desktop.Os.TerminalKeypad.Restore(Environment.GetEnvironmentVariable);
}
