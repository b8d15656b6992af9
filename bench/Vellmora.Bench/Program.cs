/*
 * Picks a benchmark by the first argument, hands it the remaining ones and makes its result the
 * exit code of the process. With no arguments the allocation bench runs. The usage text leaves out
 * idle-anchor, which IdleBench passes when it starts this program again as a child.
 */
using Vellmora.Bench;

// Each benchmark is a subcommand so they can be run one at a time from the shell.
var command = args.Length > 0 ? args[0] : "alloc";
var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
return command switch
{
    "alloc" => AllocationBench.Run(rest),
    "solver" => SolverBench.Run(rest),
    "hint" => HintBench.Run(rest),
    "micro" => MicroBench.Run(rest),
    "autoplay" => ProcessBench.Autoplay(rest),
    "startup" => ProcessBench.Startup(rest),
    "window" => ProcessBench.Window(rest),
    "idle" => IdleBench.Run(rest),
    "idle-anchor" => IdleBench.Anchor(rest),
    _ => Usage(),
};

// Returns 2, the code the benches also give for wrong arguments.
static int Usage()
{
    Console.Error.WriteLine("usage: Vellmora.Bench alloc [LEVELS] | solver [LEVELS_DIR] [--prove-only] [--reference] | hint [LEVELS_DIR] [--short] | micro [--short]");
    Console.Error.WriteLine("       | autoplay [--short] [--levels N] | startup [--short] [--runs N] | window [--short] [--frames N]");
    Console.Error.WriteLine("       | idle [--short] [--seconds N] [--level N]");
    Console.Error.WriteLine("       (autoplay, startup, window and idle take --exe PATH/vellmora.dll; startup, window and idle need a display)");
    return 2;
}
