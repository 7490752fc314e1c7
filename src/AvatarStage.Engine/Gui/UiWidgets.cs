using AvatarStage.Engine.Rendering;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Gui;

/// <summary>
/// A retained widget on a scene object: it keeps its state between frames and draws itself into the GUI pass's
/// draw list, where the immediate-mode calls also go. Main thread.
/// </summary>
public abstract class UiWidget : Component
{
    /// <summary>Where it sits, screen pixels from the top left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 160, 30);

    /// <summary>How it looks.</summary>
    public GuiStyle Style { get; set; } = GuiStyle.Label();

    /// <summary>Whether it reacts to touches (a non-interactable widget is drawn dimmed).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The stage's GUI.</summary>
    protected ImmediateGui Ui => Stage.Gui;
}

/// <summary>A text label widget.</summary>
public sealed class UiText : UiWidget
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <inheritdoc />
    protected override void OnGUI() => Ui.Label(Rect, Text, Style);
}

/// <summary>A button widget: listeners run, in the order added, in the GUI pass of the frame it is clicked.</summary>
public sealed class UiButton : UiWidget
{
    private readonly List<Action> _listeners = [];

    /// <summary>Creates a button with the button look.</summary>
    public UiButton() => Style = GuiStyle.Button();

    /// <summary>The caption.</summary>
    public string Text { get; set; } = "";

    /// <summary>Adds a click listener.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes a click listener (the last added copy).</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Runs the listeners as a click would (when interactable).</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, $"Button {Describe()} listener failed"); }
        }
    }

    /// <inheritdoc />
    protected override void OnGUI()
    {
        if (!Interactable)
        {
            var old = Ui.Color;
            Ui.Color = old * new Color(1, 1, 1, 0.45f);
            Ui.EmitWidget(WidgetKind.Button, Ui.PlaceRect(Rect), Text, Style, pressed: false);
            Ui.Color = old;
            return;
        }
        if (Ui.Button(Rect, Text, Style)) Click();
    }
}

/// <summary>A horizontal slider widget with a value between its minimum and maximum; touches drag it.</summary>
public sealed class UiSlider : UiWidget
{
    private float _value;

    /// <summary>Lowest value.</summary>
    public float MinValue { get; set; }

    /// <summary>Highest value.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>The value, clamped to the range; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? MinValue : value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Position of the value in the range, 0–1.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);

    /// <summary>Colour of the filled part.</summary>
    public Color FillColor { get; set; } = new(0.3f, 0.75f, 0.45f);

    /// <summary>Colour of the track.</summary>
    public Color TrackColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.85f);

    /// <summary>Raised with the new value when it changes. Main thread.</summary>
    public event Action<float>? OnValueChanged;

    /// <inheritdoc />
    protected override void OnGUI()
    {
        var screen = Ui.PlaceRect(Rect);
        if (Interactable && Ui.SliderDrag(screen, out float f)) Value = MinValue + f * (MaxValue - MinValue);
        Ui.EmitFill(WidgetKind.Slider, screen, TrackColor);
        Ui.EmitFill(WidgetKind.Slider, screen with { Width = screen.Width * NormalizedValue }, FillColor);
    }
}
