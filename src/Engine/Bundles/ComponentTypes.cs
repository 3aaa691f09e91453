// Component types by name, for node templates. Only components meant for templates can be named: the engine's own
// listed here (also by their former full name "Engine.<class>"), classes of other layers marked [TemplateComponent]
// (found by class name or full name among the loaded assemblies, once, then cached), and types registered explicitly.
// A host-internal component (a start-up or frame driver) is refused, so a downloaded template cannot add one to a node.
using System.Reflection;
using Engine.Animation;
using Engine.Navigation;
using Engine.Render;
using Engine.Render.Particles;
using Engine.Video;

namespace Engine.Bundles;

/// <summary>Finds the component types that node templates may name.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);

    // The engine components a template may hold; drivers, the debug GUI, web views and consoles stay out.
    private static readonly HashSet<Type> engineTypes =
    [
        typeof(SpriteRenderer), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(TextRenderer),
        typeof(ParticleSystem), typeof(ParticleRenderer), typeof(Camera),
        typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider), typeof(MeshCollider),
        typeof(NavMeshAgent), typeof(Animator), typeof(AudioSource), typeof(VideoPlayer),
    ];

    /// <summary>Registers a component type under a name (its class name by default); a registered type may be named by templates.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        lock (byName) byName[name ?? type.Name] = type;
    }

    /// <summary>True when templates may name <paramref name="type"/> by its class name: an engine component listed for templates or a class marked <see cref="TemplateComponentAttribute"/>.</summary>
    public static bool IsForTemplates(Type type) => engineTypes.Contains(type) || type.IsDefined(typeof(TemplateComponentAttribute), inherit: false);

    // Templates written while every engine type sat in the Engine namespace name them "Engine.SpriteRenderer".
    private static bool IsFormerEngineName(Type t, string name) =>
        t.Assembly == typeof(Component).Assembly && name.Length == 7 + t.Name.Length && name.StartsWith("Engine.", StringComparison.Ordinal) && name.EndsWith(t.Name, StringComparison.Ordinal);

    /// <summary>The template component type of that name, or null when none is known (or the name is ambiguous or not meant for templates).</summary>
    public static Type? Find(string name) => Find(name, out _);

    /// <summary>The template component type of that name, or null with <paramref name="refusal"/> saying why:
    /// unknown, ambiguous, or a component that is not meant for templates.</summary>
    public static Type? Find(string name, out string? refusal)
    {
        refusal = null;
        lock (byName)
        {
            if (byName.TryGetValue(name, out var known))
            {
                if (known == null) refusal = $"component name '{name}' is ambiguous";
                return known;
            }
            Type? found = null;
            Type? internalType = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetExportedTypes(); }
                catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { continue; }
                foreach (var t in types)
                {
                    if (t.Name != name && t.FullName != name && !IsFormerEngineName(t, name)) continue;
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null) continue;
                    if (!IsForTemplates(t)) { internalType = t; continue; }
                    if (found != null && found != t)
                    {
                        Log.Warning($"BUNDLE: component name '{name}' is ambiguous ({found.FullName}, {t.FullName}); register one.");
                        refusal = $"component name '{name}' is ambiguous";
                        return byName[name] = null;
                    }
                    found = t;
                }
            }
            // Only successes are cached: an assembly loaded later may still provide the type.
            if (found != null) return byName[name] = found;
            refusal = internalType != null ? $"component type '{name}' ({internalType.FullName}) is not meant for templates" : $"unknown component type '{name}'";
            return null;
        }
    }
}
