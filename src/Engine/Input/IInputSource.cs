namespace Engine;

/// <summary>A device backend (window, headless script) that reports the input state once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the complete current state into <paramref name="state"/>, which arrives cleared.</summary>
    void Poll(InputState state);
}
