using Spectre.Console;

namespace Vellmora.LevelForge;

// Runs one job per level across the cores, with a progress bar. Results land in their own slot,
// so the output never depends on which thread finished first.
internal static class Work
{
    public static T[] ForEach<T>(string title, int count, int jobs, Func<int, T> job)
    {
        var results = new T[count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) };
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(title, maxValue: Math.Max(1, count));
                Parallel.For(0, count, options, i =>
                {
                    results[i] = job(i);
                    task.Increment(1);
                });
            });
        return results;
    }

    // A tool fault is one line for the user, never a stack trace.
    public static int Guard(Func<int> body)
    {
        try
        {
            return body();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
