namespace Vemo.Content;

/// <summary>Reports nothing; notes are kept so callers and tests can read them.</summary>
public sealed class NullProgress : IProgressSink, IProgressStage
{
    private readonly List<string> _notes = new();

    public IReadOnlyList<string> Notes => _notes;

    public IProgressStage Stage(string name, int total) => this;

    public void Note(string line) => _notes.Add(line);

    public void Advance(string item)
    {
    }
}
