namespace Vemo.Content;

/// <summary>One stage of long work; every finished step advances it.</summary>
public interface IProgressStage
{
    void Advance(string item);
}
