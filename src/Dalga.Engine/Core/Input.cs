/*
 * Static access to the input state of the current engine, looked up afresh on each read; with no
 * current engine every member here throws InvalidOperationException.
 */
namespace Dalga.Engine.Core;

public static class Input
{
    static InputState S => GameEngine.Current?.Input ?? throw new InvalidOperationException("No engine is running.");

    public static float Throttle => S.Throttle;
    public static float Steer => S.Steer;
    public static bool GetKey(string key) => S.GetKey(key);
    public static bool GetKeyDown(string key) => S.GetKeyDown(key);
    public static bool GetKeyUp(string key) => S.GetKeyUp(key);
    public static Vector2 PointerPosition => S.PointerPosition;
}
