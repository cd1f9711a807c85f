using Spectre.Console;
using Vemo.Content;

namespace Vemo.Content.Cli;

/// <summary>Shows each stage of the library's work as a progress bar; notes print above the bars.</summary>
internal sealed class SpectreProgress(ProgressContext context) : IProgressSink
{
    public IProgressStage Stage(string name, int total)
    {
        var task = context.AddTask(name, maxValue: Math.Max(total, 1));
        if (total == 0)
        {
            // Nothing to do: show the stage as finished rather than stuck at zero.
            task.Increment(1);
            task.StopTask();
        }
        return new Bar(task);
    }

    public void Note(string line) => AnsiConsole.MarkupLine("[yellow]{0}[/]", Markup.Escape(line));

    /// <summary>Runs <paramref name="work"/> under live progress bars.</summary>
    public static T Run<T>(Func<IProgressSink, T> work) =>
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(context => work(new SpectreProgress(context)));

    private sealed class Bar(ProgressTask task) : IProgressStage
    {
        public void Advance(string item)
        {
            task.Increment(1);
            if (task.Value >= task.MaxValue)
                task.StopTask();
        }
    }
}
