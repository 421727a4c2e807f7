using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Outlines a camera's view with debug lines: the rectangle it sees at <see cref="upperDistance"/>
/// (yellow) and at <see cref="lowerDistance"/> (white). Drawn only while the developer switch
/// <c>gmOpen</c> of the configuration is on.
/// </summary>
public class CameraView : Component
{
    static readonly Color s_upperColor = new(1, 0.92f, 0.016f, 1);

    public SceneCamera? theCamera;
    public float upperDistance = 8.5f;
    public float lowerDistance = 12f;
    Transform? tx;

    protected override void OnFrame()
    {
        if (AppConfig.appConfig?.gmOpen != true) return;
        if (EngineObject.IsUnset(theCamera)) theCamera = SceneCamera.Main;
        if (theCamera is null) return;
        tx = theCamera.Transform;
        DrawRectangle(upperDistance, s_upperColor);
        DrawRectangle(lowerDistance, Color.White);
    }

    void DrawRectangle(float distance, Color color)
    {
        float halfHeight = distance * MathF.Tan(theCamera!.FieldOfView * 0.5f * MathF.PI / 180f);
        float halfWidth = halfHeight * theCamera.Aspect;
        var centre = tx!.Position + tx.Forward * distance;
        var right = tx.Right * halfWidth;
        var up = tx.Up * halfHeight;
        var lines = Runtime.Current.DebugLines;
        Vector3 upperLeft = centre - right + up, upperRight = centre + right + up, lowerRight = centre + right - up, lowerLeft = centre - right - up;
        lines.Add(upperLeft, upperRight, color);
        lines.Add(upperRight, lowerRight, color);
        lines.Add(lowerRight, lowerLeft, color);
        lines.Add(lowerLeft, upperLeft, color);
    }
}
