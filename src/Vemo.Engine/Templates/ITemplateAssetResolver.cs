namespace Vemo.Engine.Templates;

/// <summary>Finds the assets a template names by asset path (the bundle manager, or a dictionary in tests).</summary>
public interface ITemplateAssetResolver
{
    /// <summary>The asset at <paramref name="assetPath"/> as <paramref name="type"/>, or null when there is none.</summary>
    object? Load(string assetPath, Type type);
}
