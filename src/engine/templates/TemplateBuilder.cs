using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// Builds scene objects from template nodes. The new hierarchy is built inactive, every field is
/// set (references to other objects of the same file resolve, since they all exist by then), then
/// it is placed under its parent and activated, so creation callbacks see their fields set.
/// Problems in the file (unknown types, fields or layers, unresolved references) are logged as
/// errors naming the file, and the rest is built.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly World _world;
    private readonly AssetSource _source;
    private readonly string _label;
    private readonly List<(string Node, Component Component, ComponentData Data)> _components = new();

    public TemplateBuilder(World world, AssetSource source, string label)
    {
        _world = world;
        _source = source;
        _label = label;
    }

    /// <summary>A template: paths of references start at the template's root ("" is the root).</summary>
    public SceneObject BuildTemplate(TemplateNode root, Transform? parent)
    {
        var obj = BuildInactive(root);
        SetFields(path => path.Length == 0 ? obj : obj.Transform.Find(path)?.SceneObject);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.SetActive(root.Active);
        return obj;
    }

    /// <summary>A scene's roots: paths of references start with a root's name.</summary>
    public void BuildScene(List<TemplateNode> roots)
    {
        var objs = roots.Select(BuildInactive).ToList();
        SetFields(path =>
        {
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var root = objs.FirstOrDefault(o => o.Name == rootName);
            return slash < 0 ? root : root?.Transform.Find(path[(slash + 1)..])?.SceneObject;
        });
        for (var i = 0; i < objs.Count; i++) objs[i].SetActive(roots[i].Active);
    }

    private SceneObject BuildInactive(TemplateNode root)
    {
        var obj = root.IsUi ? _world.CreateUiObject(root.Name) : _world.CreateObject(root.Name);
        obj.SetActive(false);
        Fill(obj, root);
        return obj;
    }

    private void Fill(SceneObject obj, TemplateNode node)
    {
        var t = obj.Transform;
        if (t is UiRect rect)
        {
            rect.AnchorMin = node.AnchorMin;
            rect.AnchorMax = node.AnchorMax;
            rect.Pivot = node.Pivot;
            rect.SizeDelta = node.SizeDelta;
            rect.AnchoredPosition = node.AnchoredPosition;
            rect.LocalPosition = rect.LocalPosition with { Z = node.Position.Z };
        }
        else
        {
            t.LocalPosition = node.Position;
        }

        t.LocalEulerAngles = node.EulerAngles;
        t.LocalScale = node.Scale;
        foreach (var problem in node.Problems) Report($"'{node.Name}': {problem}");
        if (node.Layer is not null && !obj.TrySetLayer(node.Layer)) Report($"'{node.Name}': no layer named '{node.Layer}'");

        foreach (var data in node.Components)
        {
            if (!ComponentTypes.TryFind(data.Type, out var type, out var error))
            {
                Report($"'{node.Name}': {error}");
                continue;
            }
            var component = obj.AddComponent(type);
            if (component is Behaviour b) b.Enabled = data.Enabled;
            _components.Add((node.Name, component, data));
        }
        foreach (var childNode in node.Children)
        {
            var child = childNode.IsUi ? _world.CreateUiObject(childNode.Name, t) : _world.CreateObject(childNode.Name, t);
            child.SetActive(childNode.Active);
            Fill(child, childNode);
        }
    }

    private void SetFields(FieldValues.ObjectLookup lookup)
    {
        foreach (var (node, component, data) in _components)
        {
            var type = component.GetType();
            foreach (var (name, value) in data.Fields)
            {
                if (!ComponentMembers.TryFind(type, name, out var member, out var valueType))
                {
                    Report($"'{node}': {type.Name} has no settable field '{name}'");
                    continue;
                }
                if (!FieldValues.TryConvert(value, valueType, _source, lookup, out var converted, out var error))
                {
                    Report($"'{node}': {type.Name}.{name}: {error}");
                    continue;
                }
                try
                {
                    ComponentMembers.Set(member, component, converted);
                }
                catch (TargetInvocationException e)
                {
                    // A setter that refuses the file's value (out of range, say) is a problem in the file.
                    Report($"'{node}': {type.Name}.{name}: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }
    }

    private void Report(string problem) => _world.Application.Log(LogSeverity.Error, $"{_label}: {problem}");
}
