using System.Numerics;

namespace ScriptedInput;

/// <summary>
/// Where a finger can touch the screen: one rule for a script's points before the run and at their
/// step, and for the centre of a node a tap aims at. The edges belong to the screen (a finger at the
/// right edge touches it), and a hundredth of a pixel past them still counts, for what the conversion
/// between design points and pixels rounds.
/// </summary>
public static class ScreenEdges
{
    const float Slack = 0.01f;

    /// <summary>Whether a point in pixels, from a corner of a screen of that size, lies on the screen.</summary>
    public static bool holds(Vector2 pixel, float width, float height) =>
        pixel.X >= -Slack && pixel.X <= width + Slack && pixel.Y >= -Slack && pixel.Y <= height + Slack;
}
