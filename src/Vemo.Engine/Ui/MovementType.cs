namespace Vemo.Engine.Ui;

/// <summary>What a scroll view does when its content is pulled past an end.</summary>
public enum MovementType
{
    /// <summary>The content goes wherever it is pulled.</summary>
    Unrestricted = 0,

    /// <summary>The content stretches past the end with resistance and springs back.</summary>
    Elastic = 1,

    /// <summary>The content stops at the ends.</summary>
    Clamped = 2,
}
