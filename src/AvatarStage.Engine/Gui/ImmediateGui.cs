namespace AvatarStage.Engine.Gui;

/// <summary>The immediate-mode GUI: components draw in <c>OnGUI</c>; each pass records the frame's draw list. Main thread.</summary>
public sealed class ImmediateGui
{
    private readonly Stage _stage;

    internal ImmediateGui(Stage stage) => _stage = stage;

    internal void BeginPass() { }

    internal void EndPass() { }
}
