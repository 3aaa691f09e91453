namespace Engine;

/// <summary>Keyboard keys by their position on a US layout.</summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None,
    // Letters, digits and function keys name themselves.
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Arrow up.</summary>
    UpArrow,
    /// <summary>Arrow down.</summary>
    DownArrow,
    /// <summary>Arrow left.</summary>
    LeftArrow,
    /// <summary>Arrow right.</summary>
    RightArrow,
    /// <summary>Space bar.</summary>
    Space,
    /// <summary>Enter (return).</summary>
    Enter,
    /// <summary>Escape; also the back key of a phone.</summary>
    Escape,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>Delete.</summary>
    Delete,
    /// <summary>Left shift.</summary>
    LeftShift,
    /// <summary>Right shift.</summary>
    RightShift,
    /// <summary>Left control.</summary>
    LeftControl,
    /// <summary>Right control.</summary>
    RightControl,
    /// <summary>Left alt.</summary>
    LeftAlt,
    /// <summary>Right alt.</summary>
    RightAlt,
}
