using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Dragging;

/// <summary>Drags the welding tool to the box of the waiting weld spot, or the bank card into the machine, then calls the stage operation that goes on.</summary>
[RequiresCollider]
public sealed class Drag : PointerHandler
{
    private const int HeldOrder = 150;
    private const float HeldDepth = -2f;

    /// <summary>A weld spot: its flag and where the arrow points.</summary>
    private readonly record struct WeldSpot(int Flag, float ArrowX, float ArrowY);

    /// <summary>A box that ends the drag: the object, the flag it needs (0 for none), the exclusive ranges, and the stage operation.</summary>
    private readonly record struct Reach(string Object, int Flag, float MinX, float MaxX, float MinY, float MaxY, string Controller, string Operation);

    private static readonly WeldSpot[] WeldSpots =
    [
        new(1, 1.83f, -0.83f), new(2, 1f, -1f), new(3, 0.15f, -1.21f), new(4, -0.56f, -1.21f), new(5, 1.45f, -1.12f),
    ];

    private static readonly Reach[] Reaches =
    [
        new("welder", 1, 0.45f, 3.16f, -2.17f, -0.48f, "scene2", "welderstep1"),
        new("welder", 2, 0.45f, 3.16f, -2.17f, -0.48f, "scene2", "welderstep2"),
        new("welder", 3, 0.45f, 3.16f, -2.17f, -0.48f, "scene2", "welderstep4"),
        new("welder", 4, -2.85f, 0.33f, -2.34f, -0.8f, "scene2", "welderstep7"),
        new("welder", 5, -2.44f, 2.27f, -2.33f, -1f, "scene4", "welderstep7"),
        new("card", 0, 1f, 2.5f, -2f, -0.08f, "scene6", "cardStep"),
    ];

    public Vector3 pos;
    public int sortOrder;

    /// <summary>The weld spot flag with that number (1 to 5).</summary>
    internal static ref bool Flag(GameManager state, int k)
    {
        switch (k)
        {
            case 1: return ref state.w1;
            case 2: return ref state.w2;
            case 3: return ref state.w3;
            case 4: return ref state.w4;
            case 5: return ref state.w5;
            default: throw new ArgumentOutOfRangeException(nameof(k), k, "weld spots go from 1 to 5");
        }
    }

    /// <summary>The centre of the box that the named object must reach now, for whoever plays (the autoplayer); false when none is open.</summary>
    internal static bool OpenBox(string objectName, GameManager state, out Vector2 centre, out Vector2 halfSize)
    {
        foreach (var r in Reaches)
        {
            if (r.Object != objectName || (r.Flag != 0 && !Flag(state, r.Flag))) continue;
            centre = new Vector2((r.MinX + r.MaxX) * 0.5f, (r.MinY + r.MaxY) * 0.5f);
            halfSize = new Vector2((r.MaxX - r.MinX) * 0.5f, (r.MaxY - r.MinY) * 0.5f);
            return true;
        }
        centre = halfSize = default;
        return false;
    }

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
        foreach (var spot in WeldSpots)
        {
            if (Object.Name != "welder" || !Flag(state, spot.Flag)) continue;
            var welder = Require("welder");
            SpriteOf(welder).Order = HeldOrder;
            downArrow(spot.ArrowX, spot.ArrowY);
            Engine.Tweens.pauseTweens(welder);
        }
    }

    protected override void OnDrag()
    {
        var p = Dragged;
        Object.Position = new Vector3(p.X, p.Y, HeldDepth);
        Notify(ActionMoveEvent);

        var at = Object.Position;
        var state = GameManager.Instance;
        foreach (var r in Reaches)
        {
            if (Object.Name != r.Object) continue;
            if (!(at.X > r.MinX) || !(at.Y > r.MinY) || !(at.X < r.MaxX) || !(at.Y < r.MaxY)) continue;
            if (r.Flag != 0 && !Flag(state, r.Flag)) continue;

            var target = Require(r.Object);
            target.RemoveComponent(target.GetComponent<Drag>());
            target.RemoveCollider();
            // A reach ends the hold as a release does: the raised drawing order goes, or the tool, parked, draws over the tray.
            SpriteOf(target).Order = sortOrder;
            if (r.Flag != 0) Flag(state, r.Flag) = false;
            Engine.Tweens.stopTweens(target);
            Engine.Log.Write("ranch2 in the drag");
            HintArrow.Hide(this);
            Engine.Invoke(Require(r.Controller), r.Operation, InvokeCause.Handler);
        }
    }

    protected override void OnPointerUp()
    {
        SendBack(pos);
        Object.Sprite!.Order = sortOrder;
        Notify(ActionUpEvent);
        var state = GameManager.Instance;
        foreach (var spot in WeldSpots)
        {
            // Safe where there is no welding tool (the card's scene).
            if (Find("welder") is not { } welder || !Flag(state, spot.Flag)) continue;
            Engine.Tweens.resumeTweens(welder);
            HintArrow.Hide(this);
        }
        if (Object.Name == "card")
        {
            HintArrow.Hide(this);
            Engine.Tweens.resumeTweens(Require("card"));
        }
    }

    /// <summary>Puts the hint arrow at (pX, pY) bobbing downwards, and shows it.</summary>
    public void downArrow(float pX, float pY) => HintArrow.PointAt(this, pX, pY, 0f);

    /// <summary>As <see cref="downArrow"/>, at depth pZ.</summary>
    public void downArrow1(float pX, float pY, float pZ) => HintArrow.PointAt(this, pX, pY, pZ);

}
