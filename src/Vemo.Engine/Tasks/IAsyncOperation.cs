namespace Vemo.Engine.Tasks;

/// <summary>Work that finishes later; a stepwise task that yields one resumes once <see cref="IsDone"/> is true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1; 1 once done.</summary>
    float Progress { get; }
}
