using Vellmora.Desktop.Cli;

DesktopCli.Subcommands.Add(ScenarioCommands.PlayScript);
DesktopCli.Subcommands.Add(ScenarioCommands.Autoplay);
return DesktopCli.Run(args);
