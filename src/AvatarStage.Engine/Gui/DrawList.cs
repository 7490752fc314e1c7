using AvatarStage.Engine.Rendering;

namespace AvatarStage.Engine.Gui;

/// <summary>Kinds of GUI draw command.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle (a box's or a button's background, or a plain fill).</summary>
    Rect,
    /// <summary>Text in a rectangle.</summary>
    Text,
}

/// <summary>What the GUI recorded a command for.</summary>
public enum WidgetKind
{
    /// <summary>A bare fill.</summary>
    Fill,
    /// <summary>A box.</summary>
    Box,
    /// <summary>A label.</summary>
    Label,
    /// <summary>A button.</summary>
    Button,
    /// <summary>A slider.</summary>
    Slider,
}

/// <summary>
/// One GUI draw command, in screen pixels from the top left with areas already applied. Text commands carry the
/// style's font size, alignment and wrap; colours are already tinted by the GUI colour.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind, WidgetKind Widget, Rect Rect, Color Color, string? Text = null,
    int FontSize = 0, TextAnchor Alignment = TextAnchor.UpperLeft, bool WordWrap = false, bool Pressed = false);

/// <summary>The commands of one GUI pass in drawing order. The list is reused from pass to pass. Main thread.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new(64);

    /// <summary>The commands, back to front.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Number of commands.</summary>
    public int Count => _commands.Count;

    /// <summary>The texts of every text command, in order (for tests and logs).</summary>
    public IEnumerable<string> Texts
    {
        get
        {
            foreach (var c in _commands)
            {
                if (c.Kind == DrawKind.Text && c.Text is not null) yield return c.Text;
            }
        }
    }

    /// <summary>The first text command whose text contains this fragment, or null.</summary>
    public DrawCommand? FindText(string fragment)
    {
        foreach (var c in _commands)
        {
            if (c.Kind == DrawKind.Text && c.Text is not null && c.Text.Contains(fragment, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    internal void Clear() => _commands.Clear();

    internal void Add(in DrawCommand command) => _commands.Add(command);
}
