namespace VemoApp;

/// <summary>
/// The object names of table view items ("00" … "09", then "10", "11", …). A name, once made, is kept, so scrolling a
/// long list back and forth names its items without making garbage.
/// </summary>
internal static class TableViewItemNames
{
    // Main thread only, like the table views that read it.
    private static string[] _names = [];

    public static string For(int index)
    {
        if (index >= _names.Length)
            Array.Resize(ref _names, Math.Max(index + 1, _names.Length * 2));
        return _names[index] ??= index < 10 ? "0" + index : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
