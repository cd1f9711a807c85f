/*
 * Turns template JSON into a tree of template objects in two passes. The first walks the objects
 * depth first, creating each object and its components, recording ids and queuing component
 * settings. The second applies the queued settings once the whole tree stands, so a setting may
 * refer to an id that appears later in the text. Both passes share the id table and the queue,
 * which belong to a single read, so each call to Read makes its own reader. Errors found on the
 * way are reported with the template path and, where known, the object's path.
 */
using System.Numerics;
using System.Text.Json;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Templates;

/// <summary>
/// Reads a template file (docs/templates.md) into a template object tree: an object tree outside every loop whose
/// components come to life only in instances made by <see cref="SceneObject.Instantiate"/>.
/// </summary>
public sealed class TemplateReader
{
    public const string FormatName = "vemo.template";
    /// <summary>
    /// Compared for equality, so lower versions are refused as well as higher ones.
    /// </summary>
    public const int FormatVersion = 1;

    private readonly string _templatePath;
    private readonly TemplateValues _values;
    /// <summary>
    /// Objects and components share this one table, so an id must be unique across both; case
    /// matters.
    /// </summary>
    private readonly Dictionary<string, object> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled in the order components are met. The elements are views into the parsed document, so
    /// the queue must be worked off before that document is disposed.
    /// </summary>
    private readonly List<(Component Component, JsonElement Settings, string ObjectPath)> _pending = new();

    private TemplateReader(string templatePath, ITemplateAssetResolver? assets)
    {
        _templatePath = templatePath;
        _values = new TemplateValues(assets, ResolveReference);
    }

    /// <summary>Reads template JSON; <paramref name="templatePath"/> names it in errors.</summary>
    /// <exception cref="TemplateFormatException">The text is not a valid template; the message says where and why.</exception>
    public static SceneObject Read(string json, string templatePath, ITemplateAssetResolver? assets = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"template '{templatePath}' is not valid JSON: {e.Message}", e);
        }
        // The document stays open until ReadDocument returns, because the queued settings still
        // read from it in the second pass.
        using (document)
            return new TemplateReader(templatePath, assets).ReadDocument(document.RootElement);
    }

    public static SceneObject ReadFile(string path, ITemplateAssetResolver? assets = null) =>
        Read(File.ReadAllText(path), path, assets);

    private SceneObject ReadDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail("the document is not a JSON object");
        var format = root.TryGetProperty("format", out var f) ? f.GetString() : null;
        if (format != FormatName)
            throw Fail($"format is '{format}', expected '{FormatName}'");
        // A missing version, or a number that is no 32-bit integer such as 1.5, counts as 0 and is
        // refused below.
        var version = root.TryGetProperty("version", out var v) && v.TryGetInt32(out var n) ? n : 0;
        if (version != FormatVersion)
            throw Fail($"format version {version} is not supported (this reader reads version {FormatVersion})");
        if (!root.TryGetProperty("root", out var tree) || tree.ValueKind != JsonValueKind.Object)
            throw Fail("it has no \"root\" object");

        // Has to finish before the loop below: only then does the id table hold every id a setting
        // can name.
        var template = ReadObject(tree, null, string.Empty);
        foreach (var (component, settings, path) in _pending)
            ApplySettings(component, settings, path);
        return template;
    }

    /// <summary>
    /// Builds one object and, by recursion, its subtree. The object's own fields come first, then
    /// its components, then its children, so a parent's settings are queued ahead of its
    /// children's.
    /// </summary>
    private SceneObject ReadObject(JsonElement element, SceneObject? parent, string parentPath)
    {
        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        if (string.IsNullOrEmpty(name))
            throw Fail($"an object under '{(parentPath.Length == 0 ? "(top)" : parentPath)}' has no name");
        // Names joined from the top, for error messages only: a "Label" inside "Panel" inside
        // "Root" is reported as "Root/Panel/Label".
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        var obj = SceneObject.CreateTemplate(name);
        if (parent is not null)
            obj.SetParent(parent, worldPositionStays: false);
        try
        {
            if (element.TryGetProperty("active", out var active))
                obj.SetActive(active.GetBoolean());
            if (element.TryGetProperty("layer", out var layer))
                obj.Layer = layer.GetInt32();
            if (element.TryGetProperty("id", out var id))
                AddId(id.GetString()!, obj, path);
            // Handled ahead of "transform", so obj.Transform is asked for only after the
            // RectTransform has been added.
            if (element.TryGetProperty("rect", out var rect))
                ReadRect(obj.AddComponent<RectTransform>(), rect);
            if (element.TryGetProperty("transform", out var transform))
                ReadTransform(obj.Transform, transform);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Adds the object's path to errors from wrongly typed values and unknown fields. A
            // duplicate id already throws a TemplateFormatException, which the filter lets
            // through, so its path is not added twice.
            throw Fail($"object '{path}': {e.Message}", e);
        }

        if (element.TryGetProperty("components", out var components))
        {
            foreach (var entry in components.EnumerateArray())
                ReadComponent(obj, entry, path);
        }
        if (element.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
                ReadObject(child, obj, path);
        }
        return obj;
    }

    /// <summary>
    /// Creates the component and records its id at once, but only queues its settings, since they
    /// may name objects not read yet.
    /// </summary>
    private void ReadComponent(SceneObject obj, JsonElement entry, string path)
    {
        var typeName = entry.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(typeName))
            throw Fail($"object '{path}': a component has no \"type\"");
        Type type;
        try
        {
            type = ComponentTypes.Resolve(typeName);
        }
        catch (KeyNotFoundException e)
        {
            throw Fail($"object '{path}': {e.Message}", e);
        }
        // Checked before an instance is made, so a transform type never reaches AddComponent from
        // the components list.
        if (typeof(Scene.Transform).IsAssignableFrom(type))
            throw Fail($"object '{path}': transforms are given by \"rect\" and \"transform\", not as component '{typeName}'");
        Component component;
        try
        {
            component = obj.AddComponent((Component)Activator.CreateInstance(type)!);
        }
        catch (MissingMethodException e)
        {
            throw Fail($"object '{path}': component type '{type.FullName}' has no public parameterless constructor", e);
        }
        if (entry.TryGetProperty("id", out var id))
            AddId(id.GetString()!, component, path);
        // A component without settings is never queued and keeps the values its constructor gave
        // it.
        if (entry.TryGetProperty("settings", out var settings))
            _pending.Add((component, settings, path));
    }

    private void ApplySettings(Component component, JsonElement settings, string path)
    {
        // Looked up by the runtime type, as the queue holds components only by their base class.
        var members = ComponentSettings.For(component.GetType());
        foreach (var property in settings.EnumerateObject())
        {
            // An unknown name ends the read rather than being skipped, so a misspelt setting is
            // noticed.
            var setting = members.Find(property.Name)
                          ?? throw Fail($"object '{path}': component '{component.GetType().Name}' has no setting '{property.Name}'");
            try
            {
                // The setting's declared type steers the conversion. Failures to resolve an id are
                // KeyNotFoundException or FormatException, both caught below and given the object,
                // component and setting names.
                setting.Set(component, _values.Convert(property.Value, setting.Type));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException or JsonException)
            {
                throw Fail($"object '{path}': {component.GetType().Name}.{setting.Name}: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Sets only the fields present, in file order; others keep their values. An unknown field
    /// throws FormatException, which ReadObject wraps with the object's path.
    /// </summary>
    private void ReadRect(RectTransform rect, JsonElement element)
    {
        foreach (var p in element.EnumerateObject())
        {
            switch (p.Name)
            {
                case "anchorMin": rect.AnchorMin = _values.Convert<Vector2>(p.Value); break;
                case "anchorMax": rect.AnchorMax = _values.Convert<Vector2>(p.Value); break;
                case "pivot": rect.Pivot = _values.Convert<Vector2>(p.Value); break;
                case "anchoredPosition": rect.AnchoredPosition = _values.Convert<Vector2>(p.Value); break;
                case "sizeDelta": rect.SizeDelta = _values.Convert<Vector2>(p.Value); break;
                default: throw new FormatException($"\"rect\" has no field '{p.Name}'");
            }
        }
    }

    private void ReadTransform(Scene.Transform transform, JsonElement element)
    {
        foreach (var p in element.EnumerateObject())
        {
            switch (p.Name)
            {
                case "localPosition": transform.LocalPosition = _values.Convert<Vector3>(p.Value); break;
                case "localScale": transform.LocalScale = _values.Convert<Vector3>(p.Value); break;
                case "localRotationZ": transform.LocalRotationZ = p.Value.GetSingle(); break;
                case "localRotation":
                    // The four numbers pass to the quaternion unchanged, without normalising; 0,
                    // 0, 0, 1 means no rotation.
                    var q = _values.Convert<Vector4>(p.Value);
                    transform.LocalRotation = new Quaternion(q.X, q.Y, q.Z, q.W);
                    break;
                default: throw new FormatException($"\"transform\" has no field '{p.Name}'");
            }
        }
    }

    private void AddId(string id, object target, string path)
    {
        if (!_ids.TryAdd(id, target))
            throw Fail($"object '{path}': id '{id}' is used twice");
    }

    /// <summary>
    /// Called back by the value converter. Throws plain exceptions without a path, because
    /// ApplySettings knows which setting was being read and adds that.
    /// </summary>
    private object? ResolveReference(string id, Type type)
    {
        if (!_ids.TryGetValue(id, out var target))
            throw new KeyNotFoundException($"no object or component has id '{id}'");
        // An exact fit wins; the cases below bridge between an object and its components. If "ok"
        // names an object and the setting wants a component type, that object's component is
        // returned.
        if (type.IsInstanceOfType(target))
            return target;
        if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type))
            return obj.GetComponent(type) ?? throw new KeyNotFoundException($"object with id '{id}' has no {type.Name}");
        // Works from component to object only. An id naming one component does not lead to another
        // component on the same object; that ends in the error below.
        if (target is Component component && type == typeof(SceneObject))
            return component.SceneObject;
        throw new FormatException($"id '{id}' names a {target.GetType().Name}, not a {type.Name}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", also after
    /// "??", and the compiler sees that the path ends there.
    /// </summary>
    private TemplateFormatException Fail(string message, Exception? inner = null) =>
        new($"template '{_templatePath}': {message}", inner);
}
