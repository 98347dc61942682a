using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Dragging;

/// <summary>Drags the welding tool or the bank card into the open box of its stage's <see cref="Reaches"/>, then calls the stage operation that goes on.</summary>
[RequiresCollider]
public sealed class Drag : PointerHandler
{
    private const int HeldOrder = 150;
    private const float HeldDepth = -2f;

    public Vector3 pos;
    public int sortOrder;

    /// <summary>The boxes that end this drag, set by the stage that offers the object; without them the object is only dragged and sent back.</summary>
    public ReachTable? Reaches { get; set; }

    private ReadOnlySpan<ReachTable.Box> Boxes => Reaches is { } table ? table.Boxes : default;

    protected override void Start()
    {
        pos = Object.Position;
        sortOrder = Object.Sprite!.Order;
    }

    protected override void OnPointerDown()
    {
        TakeOffset();
        Notify(ActionDownEvent);
        var state = GameManager.Instance;
        foreach (var box in Boxes)
        {
            if (box.Arrow is not { } arrow || !box.IsOpen(state)) continue;
            SpriteOf(Object).Order = HeldOrder;
            downArrow(arrow.X, arrow.Y);
            Engine.Tweens.pauseTweens(Object);
        }
    }

    protected override void OnDrag()
    {
        var p = Dragged;
        Object.Position = new Vector3(p.X, p.Y, HeldDepth);
        Notify(ActionMoveEvent);

        var at = Object.Position;
        var state = GameManager.Instance;
        foreach (var box in Boxes)
        {
            if (!box.Contains(at) || !box.IsOpen(state)) continue;
            var target = Object;
            target.RemoveComponent(target.GetComponent<Drag>());
            target.RemoveCollider();
            // A reach ends the hold as a release does: the raised drawing order goes, or the tool, parked, draws over the tray.
            SpriteOf(target).Order = sortOrder;
            if (box.Flag != 0) WeldSpot.Flag(state, box.Flag) = false;
            Engine.Tweens.stopTweens(target);
            Engine.Log.Write("ranch2 in the drag");
            HintArrow.Hide(this);
            Engine.Invoke(Require(Reaches!.Controller), box.Operation, InvokeCause.Handler);
        }
    }

    protected override void OnPointerUp()
    {
        SendBack(pos);
        Object.Sprite!.Order = sortOrder;
        Notify(ActionUpEvent);
        var state = GameManager.Instance;
        foreach (var box in Boxes)
        {
            if (!box.IsOpen(state)) continue;
            Engine.Tweens.resumeTweens(Object);
            HintArrow.Hide(this);
        }
    }

    /// <summary>Puts the hint arrow at (pX, pY) bobbing downwards, and shows it.</summary>
    public void downArrow(float pX, float pY) => HintArrow.PointAt(this, pX, pY, 0f);

    /// <summary>As <see cref="downArrow"/>, at depth pZ.</summary>
    public void downArrow1(float pX, float pY, float pZ) => HintArrow.PointAt(this, pX, pY, pZ);

}
