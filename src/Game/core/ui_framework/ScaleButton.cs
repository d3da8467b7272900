using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>Press feedback for a UI node: it grows to 1.1 while pressed and springs back on release or roll-out.</summary>
public sealed class ScaleButton : Component
{
    static readonly Vector2 pressedScale = new(1.1f, 1.1f);

    /// <summary>Animate the feedback.</summary>
    public bool bTween = true;
    /// <summary>A press is in progress.</summary>
    public bool bTouchBegin;
    GObject? _guiNode;

    public GObject? guiNode => _guiNode;

    /// <summary>Hooks the feedback to the node's touch begin, touch end and roll-out.</summary>
    public ScaleButton setGuiNode(GObject? node)
    {
        if (_guiNode != null)
        {
            _guiNode.onTouchBegin.remove(onTouchBegin);
            _guiNode.onTouchEnd.remove(onTouchEnd);
            _guiNode.onRollOut.remove(onTouchEnd);
        }
        _guiNode = node;
        if (node != null)
        {
            node.onTouchBegin.add(onTouchBegin);
            node.onTouchEnd.add(onTouchEnd);
            node.onRollOut.add(onTouchEnd);
        }
        return this;
    }

    void onTouchBegin()
    {
        bTouchBegin = true;
        if (bTween && _guiNode != null && !_guiNode.isDisposed) _guiNode.tweenScale(pressedScale, 0.05f);
    }

    void onTouchEnd()
    {
        if (!bTouchBegin) return;
        bTouchBegin = false;
        if (bTween && _guiNode != null && !_guiNode.isDisposed) _guiNode.tweenScale(Vector2.One, 0.05f).setEase(UIEase.BackOut);
    }

    public bool visible
    {
        get => _guiNode?.visible ?? false;
        set { if (_guiNode != null) _guiNode.visible = value; }
    }

    public float x
    {
        get => _guiNode?.x ?? 0;
        set { if (_guiNode != null) _guiNode.x = value; }
    }

    public float y
    {
        get => _guiNode?.y ?? 0;
        set { if (_guiNode != null) _guiNode.y = value; }
    }

    public float alpha
    {
        get => _guiNode?.alpha ?? 0;
        set { if (_guiNode != null) _guiNode.alpha = value; }
    }
}
