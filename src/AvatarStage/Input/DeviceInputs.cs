namespace AvatarStage.Input;

/// <summary>The device's command buttons, by code.</summary>
public enum KeyCommand
{
    /// <summary>Leave the game.</summary>
    EXIT_GAME = 122,
    /// <summary>Back to the previous level.</summary>
    GAME_BACK_PREVIOUS_LEVEL = 123,
    /// <summary>Confirm.</summary>
    GAME_OK = 125,
    /// <summary>Make the avatar jump.</summary>
    GAME_JUMP = 126,
    /// <summary>Previous page.</summary>
    GAME_PREVIOUS_PAGE = 127,
    /// <summary>Next page.</summary>
    GAME_NEXT_PAGE = 128,
}

/// <summary>The device's four top tabs.</summary>
public enum TopTab
{
    /// <summary>活动.</summary>
    Activity = 0,
    /// <summary>习题.</summary>
    Exercise = 1,
    /// <summary>手表.</summary>
    Watch = 2,
    /// <summary>背包.</summary>
    Bag = 3,
}

/// <summary>The steering message: both values decimal numbers written as JSON strings.</summary>
public sealed class SteeringParams
{
    /// <summary>Degrees, 0 straight ahead, growing clockwise.</summary>
    public string? angle;

    /// <summary>Pressure or travel of the control, 0.5–1 after clamping.</summary>
    public string? padding;
}

/// <summary>Receives the raw steering JSON.</summary>
public delegate void SteeringWheelInputHandler(string jsonStr);

/// <summary>Receives the raw key text.</summary>
public delegate void ButtonInputHandler(string key);
