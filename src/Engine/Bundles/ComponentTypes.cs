// Component types by name, for node templates: the engine's own are listed; components of other layers are
// found by their class name among the loaded assemblies (once, then cached) or registered explicitly.
using System.Reflection;

namespace Engine;

/// <summary>Finds component types by the names node templates use.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);

    /// <summary>Registers a component type under a name (its class name by default).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        lock (byName) byName[name ?? type.Name] = type;
    }

    /// <summary>The component type of that name, or null when no loaded assembly has one (or the name is ambiguous).</summary>
    public static Type? Find(string name)
    {
        lock (byName)
        {
            if (byName.TryGetValue(name, out var known)) return known;
            Type? found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetExportedTypes(); }
                catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { continue; }
                foreach (var t in types)
                {
                    if (t.Name != name && t.FullName != name) continue;
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null) continue;
                    if (found != null && found != t) { Log.Warning($"BUNDLE: component name '{name}' is ambiguous ({found.FullName}, {t.FullName}); register one."); return byName[name] = null; }
                    found = t;
                }
            }
            // Only successes are cached: an assembly loaded later may still provide the type.
            if (found != null) byName[name] = found;
            return found;
        }
    }
}
