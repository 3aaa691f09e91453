// A node tree stored as data: names, transforms, layers, tags, active flags, components by type name with
// their property values (asset properties as references). Instantiating makes live nodes; the whole tree is
// built inactive and activated at the end, so components wake with every property and child in place.
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>A serialised node tree that <see cref="Instantiate"/> turns into live nodes and components.</summary>
public sealed class NodeTemplate : Asset
{
    /// <summary>Most levels of nodes a template may nest, counting the top node.</summary>
    public const int MaxDepth = 4096;

    // JSON nesting a template of MaxDepth levels needs: each level is a node object inside its parent's "children"
    // array, and the deepest node's components add their array, object, properties and value arrays.
    /// <summary>Most JSON nesting a template may use (what a reader of template files should allow).</summary>
    public const int MaxJsonDepth = 2 * MaxDepth + 16;

    private readonly TemplateNode root;

    private NodeTemplate(string name, TemplateNode root) { Name = name; this.root = root; }

    /// <summary>The template's top node name.</summary>
    public string RootName => root.Name;

    internal sealed class TemplateNode
    {
        public string Name = "Node";
        public int Layer;
        public string Tag = Tags.Untagged;
        public bool Active = true;
        public Vector3 Position;
        public Vector3 Euler;
        public Vector3 Scale = Vector3.One;
        public List<TemplateComponent> Components = new();
        public List<TemplateNode> Children = new();
    }

    internal sealed class TemplateComponent
    {
        public Type Type = null!;
        public bool Enabled = true;
        public List<(MemberInfo Member, object? Value)> Values = new();
    }

    /// <summary>Makes the nodes (under <paramref name="parent"/>, or as a scene root) and returns the top one.</summary>
    public Node Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Name}' has been destroyed.");
        var top = new Node(root.Name, parent);
        top.SetActive(false);
        var stack = new Stack<(TemplateNode Data, Node Node)>();
        stack.Push((root, top));
        while (stack.Count > 0)
        {
            var (data, node) = stack.Pop();
            node.Layer = data.Layer;
            node.Tag = data.Tag;
            var t = node.Transform;
            t.LocalPosition = data.Position;
            t.LocalEulerAngles = data.Euler;
            t.LocalScale = data.Scale;
            if (!ReferenceEquals(node, top)) node.SetActive(data.Active);
            foreach (var c in data.Components) node.AddComponent(Create(c));
            // Children are made here, in template order, and filled in when popped.
            foreach (var child in data.Children) stack.Push((child, new Node(child.Name, t)));
        }
        top.SetActive(root.Active);
        return top;
    }

    private static Component Create(TemplateComponent c)
    {
        var component = (Component)Activator.CreateInstance(c.Type)!;
        foreach (var (member, value) in c.Values)
        {
            try
            {
                if (member is PropertyInfo p) p.SetValue(component, value);
                else ((FieldInfo)member).SetValue(component, value);
            }
            catch (TargetInvocationException e) { Log.Warning($"BUNDLE: {c.Type.Name}.{member.Name} was not set: {e.InnerException?.Message}"); }
        }
        component.Enabled = c.Enabled;
        return component;
    }

    /// <summary>Reads a template from its JSON form; unknown component types, components not meant for templates and unknown properties are skipped with a log line; null with an error text when the tree itself is malformed.</summary>
    public static NodeTemplate? Read(JsonElement json, string name, Func<string, Type, Asset?> resolve, out string? error)
    {
        error = null;
        try { return new NodeTemplate(name, ReadTree(json, name, resolve)); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads a template from JSON bytes with references resolved by <paramref name="resolve"/>; null with a log line when malformed.</summary>
    public static NodeTemplate? FromJson(byte[] bytes, string name, Func<string, Type, Asset?> resolve)
    {
        using var doc = JsonValues.Parse(bytes, out var error, MaxJsonDepth);
        var t = doc == null ? null : Read(doc.RootElement, name, resolve, out error);
        if (t == null) Log.Error($"BUNDLE: template '{name}' cannot be read: {error}");
        return t;
    }

    private static TemplateNode ReadTree(JsonElement json, string templateName, Func<string, Type, Asset?> resolve)
    {
        var top = new TemplateNode();
        var stack = new Stack<(JsonElement, TemplateNode, int Depth)>();
        stack.Push((json, top, 0));
        while (stack.Count > 0)
        {
            var (e, n, depth) = stack.Pop();
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a node must be a JSON object");
            if (depth >= MaxDepth) throw new FormatException($"the node tree is nested more than {MaxDepth} levels deep");
            if (e.TryGetProperty("name", out var v)) n.Name = v.GetString() ?? "Node";
            if (e.TryGetProperty("layer", out v))
            {
                int layer = v.GetInt32();
                n.Layer = layer is >= 0 and <= 31 ? layer : throw new FormatException($"layer {layer} of '{n.Name}' is not 0..31");
            }
            if (e.TryGetProperty("tag", out v)) n.Tag = v.GetString() ?? Tags.Untagged;
            if (e.TryGetProperty("active", out v)) n.Active = v.GetBoolean();
            if (e.TryGetProperty("position", out v)) n.Position = JsonValues.ToVector3(v);
            if (e.TryGetProperty("rotation", out v)) n.Euler = JsonValues.ToVector3(v);
            if (e.TryGetProperty("scale", out v)) n.Scale = JsonValues.ToVector3(v);
            if (e.TryGetProperty("components", out v))
                foreach (var c in v.EnumerateArray())
                    if (ReadComponent(c, n.Name, templateName, resolve) is { } tc) n.Components.Add(tc);
            if (e.TryGetProperty("children", out v))
                foreach (var child in v.EnumerateArray())
                {
                    var cn = new TemplateNode();
                    n.Children.Add(cn);
                    stack.Push((child, cn, depth + 1));
                }
        }
        return top;
    }

    private static TemplateComponent? ReadComponent(JsonElement c, string nodeName, string templateName, Func<string, Type, Asset?> resolve)
    {
        string typeName = c.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
        var type = ComponentTypes.Find(typeName, out var refusal);
        if (type == null)
        {
            Log.Warning($"BUNDLE: template '{templateName}' node '{nodeName}': {refusal} skipped.");
            return null;
        }
        var result = new TemplateComponent { Type = type };
        if (c.TryGetProperty("enabled", out var en)) result.Enabled = en.GetBoolean();
        if (!c.TryGetProperty("properties", out var props) || props.ValueKind != JsonValueKind.Object) return result;
        foreach (var p in props.EnumerateObject())
        {
            var member = SettableMember(type, p.Name);
            if (member == null)
            {
                Log.Warning($"BUNDLE: template '{templateName}' node '{nodeName}': {typeName} has no settable property '{p.Name}'; skipped.");
                continue;
            }
            var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
            try { result.Values.Add((member, JsonValues.ToValue(p.Value, memberType, resolve))); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
            {
                Log.Warning($"BUNDLE: template '{templateName}' node '{nodeName}': {typeName}.{p.Name} skipped: {e.Message}");
            }
        }
        return result;
    }

    /// <summary>The public settable property or field of that name, or null.</summary>
    public static MemberInfo? SettableMember(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return p;
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        return f != null && !f.IsInitOnly ? f : null;
    }
}
