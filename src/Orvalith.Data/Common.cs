namespace Orvalith.Data;

/// <summary>The enumerations every subsystem shares. Values are fixed: they travel as numbers.</summary>
public static class Common
{
    public enum GameMode
    {
        NORMAL = 0,
        ATTACK = 1,
        DEFENCE = 2,
        REPLAY = 3,
    }

    public enum State
    {
        IDLE = 0,
        WALK = 1,
        ATTACK = 2,
        DESTROYED = 3,
        ACTIVE = 4,
    }

    /// <summary>Clockwise eighths of a turn, starting towards +z.</summary>
    public enum Direction
    {
        TOP = 0,
        TOP_RIGHT = 1,
        RIGHT = 2,
        BOTTOM_RIGHT = 3,
        BOTTOM = 4,
        BOTTOM_LEFT = 5,
        LEFT = 6,
        TOP_LEFT = 7,
    }

    public enum RenderingLayer
    {
        GROUND = 0,
        SHADOW = 1,
        SPRITE = 2,
    }
}
