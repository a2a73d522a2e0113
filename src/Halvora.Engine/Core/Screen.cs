using System.Numerics;

namespace Halvora.Engine;

/// <summary>Conversions between scene space (origin centre, y up) and screen space (origin top-left, y down), in design units.</summary>
public static class Screen
{
    public static Vector2 WorldToScreen(Vector2 world, Vector2 designSize) =>
        new(world.X + designSize.X / 2, designSize.Y / 2 - world.Y);

    public static Vector2 ScreenToWorld(Vector2 screen, Vector2 designSize) =>
        new(screen.X - designSize.X / 2, designSize.Y / 2 - screen.Y);
}
