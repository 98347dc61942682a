using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Dragging;

/// <summary>Lets the player drag a part onto its slot (the object named like the part plus "a"), then counts it and calls the stage's next step.</summary>
[RequiresCollider]
public abstract class PlacementHandler : PointerHandler
{
    /// <summary>Half the side of the open square around the slot in which a part snaps.</summary>
    public const float SnapHalfWidth = 0.4f;
    private const int HeldOrder = 2400;
    private const int HeldOrderWithArrow = 105;

    public Vector3 Pos;
    public int sort;

    private string _slot = "";

    /// <summary>The stage's table: each stage's own handler type names it.</summary>
    protected abstract PlacementTable Table { get; }

    /// <summary>The name of this part's slot, once the handler has started.</summary>
    public string Slot => _slot;

    /// <summary>The slot of a part: the object named like it with "a" appended.</summary>
    public static string SlotOf(string part) => part + "a";

    protected override void Start()
    {
        _slot = SlotOf(Object.Name);
        Pos = Object.Position;
        sort = Object.Sprite!.Order;
    }

    protected override void OnPointerDown()
    {
        var part = Object;
        TakeOffset();
        part.Sprite!.Order = HeldOrder;
        RequireSprite(_slot).Color = Rgba.WhiteAlpha(0.6f);
        Notify(ActionDownEvent);
        int row = Table.FindArrow(part.Name);
        if (row < 0) return;
        var named = Require(Table.Arrows[row].Part);
        SpriteOf(named).Order = HeldOrderWithArrow;
        downArrow(Table.Arrows[row].X, Table.Arrows[row].Y);
        Engine.Tweens.pauseTweens(named);
    }

    protected override void OnDrag()
    {
        var p = Dragged;
        Object.Position = new Vector3(p.X, p.Y, 0f);
        place_sprites(Object.Name, _slot);
        Notify(ActionMoveEvent);
    }

    protected override void OnPointerUp()
    {
        var part = Object;
        RequireSprite(_slot).Color = Rgba.WhiteAlpha(0f);
        part.Sprite!.Order = sort;
        SendBack(Pos);
        Notify(ActionUpEvent);
        int row = Table.FindArrow(part.Name);
        if (row < 0) return;
        HintArrow.Hide(this);
        Engine.Tweens.resumeTweens(Require(Table.Arrows[row].Part));
    }

    /// <summary>The snap test: an open square of half-width 0.4 around the second object; on success, the placement.</summary>
    public void place_sprites(string first_object, string second_object)
    {
        var first = Require(first_object);
        var second = Require(second_object);
        Vector3 p = first.Position, q = second.Position;
        // Strict comparisons, in this order; a coordinate that is not a number fails them all.
        if (!(p.X > q.X - SnapHalfWidth) || !(p.Y > q.Y - SnapHalfWidth) || !(p.X < q.X + SnapHalfWidth) || !(p.Y < q.Y + SnapHalfWidth))
            return;

        // The placed part is hidden for good: it takes no more presses, so the collider the handler brought goes with it.
        first.RemoveComponent(first.GetComponent<PlacementHandler>());
        first.RemoveCollider();
        SpriteOf(first).Color = Rgba.WhiteAlpha(0f);
        SpriteOf(second).Color = Rgba.WhiteAlpha(1f);
        Object.Sprite!.Order = 0;
        HintArrow.Hide(this);

        var table = Table;
        ref int counter = ref table.CounterOf(GameManager.Instance);
        counter++;
        for (int count = 1; count <= table.Operations.Length; count++)
        {
            if (table.CounterOf(GameManager.Instance) != count) continue;
            Engine.Invoke(Require(table.Controller), table.Operations[count - 1], InvokeCause.Handler);
            HintArrow.Hide(this);
        }
    }

    /// <summary>Puts the hint arrow at (pX, pY) bobbing downwards, and shows it.</summary>
    public void downArrow(float pX, float pY) => HintArrow.PointAt(this, pX, pY, 0f);

}
