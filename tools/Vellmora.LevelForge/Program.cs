/*
 * Gathers the subcommands under one root, parses the arguments and returns the invoked command's
 * result as the exit code.
 */
using System.CommandLine;
using Vellmora.LevelForge;

var root = new RootCommand("Vellmora LevelForge: makes, checks and measures the level set.");
root.Subcommands.Add(GenerateCommand.Build());
root.Subcommands.Add(VerifyCommand.Build());
root.Subcommands.Add(StatsCommand.Build());
root.Subcommands.Add(FewestCommand.Build());
root.Subcommands.Add(PlotCommand.Build());
return root.Parse(args).Invoke();
