/*
 * Selects the logic updated each late frame; logics report ended phases with it.
 */
namespace CoreBase;

/// <summary>The camera controller's states.</summary>
public enum CameraStateEnum
{
    Default = 0,
    Moving = 1,
    Stopping = 2,
    Dragging = 3,
    Jumpping = 4,
    Lock = 5,
    LockTarget = 6,
}
