namespace Vemo.Content;

/// <summary>Where long work reports its stages; the command line shows them as progress bars.</summary>
public interface IProgressSink
{
    /// <summary>Starts a stage of <paramref name="total"/> steps.</summary>
    IProgressStage Stage(string name, int total);

    /// <summary>A line for the user (a skipped file, a notice).</summary>
    void Note(string line);
}
