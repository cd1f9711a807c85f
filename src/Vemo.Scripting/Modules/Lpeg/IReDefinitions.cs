namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>The names a regex-syntax pattern may use beyond the predefined classes.</summary>
internal interface IReDefinitions
{
    /// <summary>The pattern named by <c>%name</c>, or null when it is not defined.</summary>
    Pattern? FindPattern(string name);

    /// <summary>Applies the value named <paramref name="name"/> to <paramref name="p"/>; throws "undefined name: x" when absent.</summary>
    Pattern Apply(Pattern p, string name, ReApplication how);
}
