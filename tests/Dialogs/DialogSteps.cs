using Game;
using Gui;

namespace Tests.Dialogs;

/// <summary>Steps the dialog tests of research, town, managers and the overview share.</summary>
internal static class DialogSteps
{
    /// <summary>Delivers the queued events, as the game's main loop does once a frame.</summary>
    public static void pump()
    {
        QamEventDispatcher.Update();
        DialogRig.frames(1);
    }

    /// <summary>A real touch at a point of a node given as fractions of its size (it may lie outside it).</summary>
    public static void tapAt(GObject node, float fx, float fy)
    {
        var at = node.localToGlobal(new System.Numerics.Vector2(node.width * fx, node.height * fy));
        Tests.Views.ViewTestKit.down(0, at.X, at.Y);
        Tests.Views.ViewTestKit.up(0);
        DialogRig.frames(1);
    }
}
