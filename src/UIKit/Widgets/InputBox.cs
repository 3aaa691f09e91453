using Engine;

namespace UIKit;

/// <summary>An editable one-line text: takes typed characters and Backspace while focused; Enter submits.</summary>
public sealed class InputBox : TextLabel
{
    /// <summary>Creates an empty input box; it takes pointer input so it can be focused.</summary>
    public InputBox()
    {
        Touchable = true;
        WordWrap = false;
    }

    /// <summary>Longest text accepted (0 for no limit).</summary>
    public int MaxLength { get; set; }
    /// <summary>Shown in grey while the text is empty.</summary>
    public string Prompt { get; set; } = "";
    /// <summary>Shows every character as '*'.</summary>
    public bool Password { get; set; }
    /// <summary>True while it has the focus.</summary>
    public bool Focused { get; private set; }
    /// <summary>Raised after the text changed by typing.</summary>
    public event Action<InputBox>? Changed;
    /// <summary>Raised when Enter is pressed.</summary>
    public event Action<InputBox>? Submitted;

    /// <inheritdoc/>
    public override bool Focusable => true;

    /// <inheritdoc/>
    protected override string DisplayText => Text.Length == 0 && !Focused ? Prompt : Password ? new string('*', Text.Length) : Text;

    /// <inheritdoc/>
    protected internal override void OnFocusChanged(bool focused)
    {
        Focused = focused;
        Text = Text; // relayout the prompt
    }

    /// <inheritdoc/>
    protected internal override void Tick()
    {
        if (!Focused) return;
        Input.UiConsumedKeyboard = true;
        string typed = Input.InputString;
        bool submit = false;
        string t = Text;
        foreach (char ch in typed)
        {
            if (ch == '\b') { if (t.Length > 0) t = t[..^1]; }
            else if (ch == '\n' || ch == '\r') submit = true;
            else if (!char.IsControl(ch) && (MaxLength <= 0 || t.Length < MaxLength)) t += ch;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && t.Length > 0 && !typed.Contains('\b')) t = t[..^1];
        if (Input.GetKeyDown(KeyCode.Enter)) submit = true;
        if (t != Text) { Text = t; Changed?.Invoke(this); }
        if (submit) Submitted?.Invoke(this);
    }

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        painter.FillRect(new Rect(0, 0, Width, Height), new Color(0, 0, 0, 0.25f));
        base.Draw(painter);
        if (Focused)
        {
            float x = Math.Min(Width - 2, AlignX(Measure(DisplayText)) + Measure(DisplayText));
            painter.FillRect(new Rect(x, Height * 0.15f, 2, Height * 0.7f), Format.Color);
        }
    }
}
