using System.CommandLine;
using System.CommandLine.Help;
using Vellmora.Desktop.Os;

namespace Vellmora.Desktop.Cli;

/// <summary>
/// The command line. The root command plays; further commands are added to <see cref="Subcommands"/>,
/// each built from the shared <see cref="CliContext"/> so it gets --data-dir, the desktop services and
/// the same error handling.
/// </summary>
public static class DesktopCli
{
    /// <summary>Builders of the commands below the root, in help order.</summary>
    public static readonly List<Func<CliContext, Command>> Subcommands = new();

    public static int Run(string[] args) => Run(args, CliContext.FromProcess());

    /// <param name="subcommands">The commands below the root; null for <see cref="Subcommands"/> (a test names its own).</param>
    public static int Run(string[] args, CliContext context, IEnumerable<Func<CliContext, Command>>? subcommands = null)
    {
        var root = BuildRoot(context, subcommands);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0 && parse.Action is not HelpAction)
        {
            foreach (var error in parse.Errors) context.Error.WriteLine("vellmora: " + Logging.ControlText.Escape(error.Message));
            context.Error.WriteLine("Try 'vellmora --help' for the options.");
            return ExitCodes.Usage;
        }
        // A hidden command is only left off the list of commands: its own --help still prints.
        if (parse.Action is HelpAction && parse.CommandResult.Command is { Hidden: true } asked) asked.Hidden = false;
        try
        {
            return parse.Invoke(new InvocationConfiguration
            {
                Output = context.Output,
                Error = context.Error,
                EnableDefaultExceptionHandler = false,
            });
        }
        catch (CliFailure failure)
        {
            context.Error.WriteLine("vellmora: " + Logging.ControlText.Escape(failure.Message));
            return failure.ExitCode;
        }
        catch (Exception e)
        {
            context.Error.WriteLine("vellmora: stopped by an unexpected error: " + e.GetType().Name + ": " + Logging.ControlText.Escape(e.Message));
            return ExitCodes.Failure;
        }
    }

    public static RootCommand BuildRoot(CliContext context, IEnumerable<Func<CliContext, Command>>? subcommands = null)
    {
        var root = new RootCommand("Vellmora: sort the coloured rings so every stick holds one colour.");
        root.Add(context.DataDirOption);
        new PlayCommand(context).AddTo(root);
        foreach (var build in subcommands ?? Subcommands) root.Add(build(context));
        // The version is this build's number alone, without the source revision some builds append.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new VersionAction(context);
        return root;
    }

    private sealed class VersionAction : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        private readonly CliContext context;

        public VersionAction(CliContext context) => this.context = context;

        public override int Invoke(ParseResult parseResult)
        {
            context.Output.WriteLine(DesktopInfo.Version);
            return ExitCodes.Ok;
        }
    }
}
