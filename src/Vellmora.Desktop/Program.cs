using Vellmora.Desktop.Cli;

DesktopCli.Subcommands.Add(ScenarioCommands.PlayScript);
DesktopCli.Subcommands.Add(ScenarioCommands.Autoplay);
DesktopCli.Subcommands.Add(InspectCommands.Events);
return DesktopCli.Run(args);
