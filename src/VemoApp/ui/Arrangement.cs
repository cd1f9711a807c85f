namespace VemoApp;

/// <summary>The scroll direction of a <see cref="TableView"/>.</summary>
public enum Arrangement
{
    Horizontal = 0,
    Vertical = 1,
}
