// Event kinds declared by a skeleton file and the event keys clips place in time.
namespace Skeletal;

/// <summary>A kind of event a clip can raise, with default payload values.</summary>
public sealed class EventDefinition
{
    /// <summary>Creates an event kind.</summary>
    public EventDefinition(string name, int intValue = 0, float floatValue = 0, string? stringValue = null)
    {
        Name = name; Int = intValue; Float = floatValue; String = stringValue ?? "";
    }

    /// <summary>Event name.</summary>
    public string Name { get; }
    /// <summary>Default integer payload.</summary>
    public int Int { get; }
    /// <summary>Default number payload.</summary>
    public float Float { get; }
    /// <summary>Default text payload.</summary>
    public string String { get; }
}

/// <summary>An event placed at a time in a clip, with its payload (the kind's defaults unless the key overrides them).</summary>
public sealed class ClipEvent
{
    /// <summary>Creates an event key.</summary>
    public ClipEvent(float time, EventDefinition definition, int intValue, float floatValue, string stringValue)
    {
        Time = time; Definition = definition; Int = intValue; Float = floatValue; String = stringValue;
    }

    /// <summary>Clip time in seconds.</summary>
    public float Time { get; }
    /// <summary>The event kind.</summary>
    public EventDefinition Definition { get; }
    /// <summary>Event name.</summary>
    public string Name => Definition.Name;
    /// <summary>Integer payload.</summary>
    public int Int { get; }
    /// <summary>Number payload.</summary>
    public float Float { get; }
    /// <summary>Text payload.</summary>
    public string String { get; }
}
