using Vellmora.Desktop.Cli;

return DesktopCli.Run(args);
