using System.Numerics;

namespace Tideline.Engine;

/// <summary>A component told of the primary pointer (or first touch) acting on its object's colliders.</summary>
public interface IPointerHandler
{
    void PointerPressed();
    /// <summary>Each frame after the press while the pointer stays down, wherever it is.</summary>
    void PointerDragged();
    /// <summary>The pointer went up after a press on this object, wherever it went up.</summary>
    void PointerReleased();
    /// <summary>The pointer went up over the same collider it was pressed on (after <see cref="PointerReleased"/>).</summary>
    void PointerReleasedOver();
}

/// <summary>
/// Per-object pointer events: the collider under the pointer, as the main camera sees it, is the one
/// pressed; the press is followed until the pointer goes up. The first touch drives them when a
/// finger is down, the primary button otherwise. Runs once per frame, before the frame hooks.
/// </summary>
public sealed class PointerEvents
{
    Collider? _pressed;

    internal void Run(InputState input)
    {
        if (!Read(input, out var position, out bool down, out bool held, out bool up)) return;
        if (down)
        {
            _pressed = ColliderAt(position);
            if (_pressed is not null) Tell(_pressed, static h => h.PointerPressed());
        }
        else if (held && _pressed is not null) Tell(_pressed, static h => h.PointerDragged());
        if (!up || _pressed is null) return;
        var pressed = _pressed;
        _pressed = null;
        Tell(pressed, static h => h.PointerReleased());
        if (ColliderAt(position) == pressed) Tell(pressed, static h => h.PointerReleasedOver());
    }

    static bool Read(InputState input, out Vector2 position, out bool down, out bool held, out bool up)
    {
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            position = touch.Position;
            down = touch.Phase == TouchPhase.Began;
            up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
            return true;
        }
        position = input.PointerPosition;
        down = input.GetButtonDown(PointerButton.Primary);
        held = input.GetButton(PointerButton.Primary);
        up = input.GetButtonUp(PointerButton.Primary);
        return down || held || up;
    }

    /// <summary>The nearest collider under a screen point that the main camera draws; null without a main camera.</summary>
    public static Collider? ColliderAt(Vector2 screen)
    {
        var camera = SceneCamera.Main;
        if (camera is null) return null;
        var physics = Runtime.Current.Physics;
        return physics.Raycast(camera.ScreenPointToRay(screen), out var hit, camera.FarClip, camera.CullingMask & Layers.DefaultRaycastMask)
            ? hit.Collider : null;
    }

    static void Tell(Collider collider, Action<IPointerHandler> call) =>
        HandlerDispatch.Tell<IPointerHandler, Action<IPointerHandler>>(collider, call, static (handler, action) => action(handler));
}
