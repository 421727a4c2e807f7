namespace CoreBase;

/// <summary>The camera controller's four movement logics.</summary>
public enum CameraLogicEnum
{
    Move = 0,
    Jump = 1,
    Drag = 2,
    Lock = 3,
}
