namespace Engine.Bundles;

/// <summary>Marks a component class that node templates may name; components without it (and not registered) stay out of templates.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class TemplateComponentAttribute : Attribute;
