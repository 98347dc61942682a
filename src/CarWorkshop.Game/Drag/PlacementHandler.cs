using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game;

/// <summary>Where a member's parts get the hint arrow, which counter it advances and which stage operation each count calls.</summary>
public sealed class PlacementTable(string controller, PlacementTable.Counter counter, (string Part, float X, float Y)[] arrows, string[] operations)
{
    public enum Counter { d, d1, d2 }

    /// <summary>Scene object and component name of the stage controller.</summary>
    public string Controller { get; } = controller;
    public Counter Advances { get; } = counter;
    /// <summary>Arrow points, tested in this order.</summary>
    public (string Part, float X, float Y)[] Arrows { get; } = arrows;
    /// <summary>Operation for count i + 1.</summary>
    public string[] Operations { get; } = operations;

    public int FindArrow(string part)
    {
        for (int i = 0; i < Arrows.Length; i++)
            if (Arrows[i].Part == part) return i;
        return -1;
    }

    public ref int CounterOf(GameManager state)
    {
        switch (Advances)
        {
            case Counter.d1: return ref state.d1;
            case Counter.d2: return ref state.d2;
            default: return ref state.d;
        }
    }

    public static readonly PlacementTable Body = new("scene2", Counter.d,
    [
        ("engine", -0.25f, -0.95f), ("seat", 1f, -0.35f), ("red", -3.73f, 0.38f), ("white", 4.32f, -0.0074f),
        ("fdoor", 1.18f, 0.002f), ("sdoor", -1.25f, 0.15f), ("smirror", -1.28f, 0.75f), ("fmirror", 0.5f, 0.81f),
        ("t1", -2.86f, -0.75f), ("t2", 3.27f, -0.8f), ("mirror1", -0.25f, 1.45f),
    ],
    ["enginePlace", "SeatPlace", "RedPlace", "WhitePlace", "FdoorPlace", "SdoorPlace", "M1Place", "M2Place", "T1Place", "lastStep"]);

    public static readonly PlacementTable Trim = new("scene3", Counter.d1,
    [
        ("mirror1", -0.25f, 1.45f), ("logo", -0.25f, -0.05f), ("j", -0.25f, -0.95f), ("lightr", 1.65f, 0.15f), ("lightl", -2.16f, 0.09f),
    ],
    ["nextStep", "nextStep1", "nextStep2", "nextStep3", "nextStep5"]);

    public static readonly PlacementTable Lights = new("scene4", Counter.d2,
    [
        ("s", -0.36f, -1.08f), ("m4", -0.26f, 1.3f), ("lightl", 1.43f, 0.57f), ("lightr", -1.95f, 0.46f),
    ],
    ["nextStep", "nextStep3", "nextStep4", "nextStep5"]);
}

/// <summary>Lets the player drag a part onto its slot (the object named like the part plus "a"), then counts it and calls the stage's next step.</summary>
[RequiresCollider]
public abstract class PlacementHandler : Component
{
    private const float SnapHalfWidth = 0.4f;
    private const int HeldOrder = 2400;
    private const int HeldOrderWithArrow = 105;

    public Vector3 offset;
    public readonly List<Action> ActionDownEvent = new();
    public readonly List<Action> ActionMoveEvent = new();
    public readonly List<Action> ActionUpEvent = new();
    public Vector3 Pos;
    public int sort;

    private string _slot = "";

    protected abstract PlacementTable Table { get; }

    public void AddActionDownListener(Action listener) => ActionDownEvent.Add(listener);
    public void RemoveActionDownListener(Action listener) => ActionDownEvent.Remove(listener);
    public void AddActionMoveListener(Action listener) => ActionMoveEvent.Add(listener);
    public void RemoveActionMoveListener(Action listener) => ActionMoveEvent.Remove(listener);
    public void AddActionUpListener(Action listener) => ActionUpEvent.Add(listener);
    public void RemoveActionUpListener(Action listener) => ActionUpEvent.Remove(listener);

    protected override void Start()
    {
        _slot = Object.Name + "a";
        Pos = Object.Position;
        sort = Object.Sprite!.Order;
    }

    protected override void OnPointerDown()
    {
        var part = Object;
        offset = part.Position - Engine.ScreenToWorld(Engine.Input.Position);
        part.Sprite!.Order = HeldOrder;
        Require(_slot).Sprite!.Color = Rgba.WhiteAlpha(0.6f);
        Notify(ActionDownEvent);
        int row = Table.FindArrow(part.Name);
        if (row < 0) return;
        var named = Require(Table.Arrows[row].Part);
        named.Sprite!.Order = HeldOrderWithArrow;
        downArrow(Table.Arrows[row].X, Table.Arrows[row].Y);
        Engine.Tweens.pauseTweens(named);
    }

    protected override void OnDrag()
    {
        var p = Engine.ScreenToWorld(Engine.Input.Position) + offset;
        Object.Position = new Vector3(p.X, p.Y, 0f);
        place_sprites(Object.Name, _slot);
        Notify(ActionMoveEvent);
    }

    protected override void OnPointerUp()
    {
        var part = Object;
        Require(_slot).Sprite!.Color = Rgba.WhiteAlpha(0f);
        part.Sprite!.Order = sort;
        part.Position = Pos;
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

        first.RemoveComponent(first.GetComponent<PlacementHandler>());
        first.Sprite!.Color = Rgba.WhiteAlpha(0f);
        second.Sprite!.Color = Rgba.WhiteAlpha(1f);
        Object.Sprite!.Order = 0;
        HintArrow.Hide(this);

        var table = Table;
        ref int counter = ref table.CounterOf(GameManager.Instance);
        counter++;
        for (int count = 1; count <= table.Operations.Length; count++)
        {
            if (table.CounterOf(GameManager.Instance) != count) continue;
            Engine.Invoke(Require(table.Controller), table.Operations[count - 1]);
            HintArrow.Hide(this);
        }
    }

    /// <summary>Puts the hint arrow at (pX, pY) bobbing downwards, and shows it.</summary>
    public void downArrow(float pX, float pY) => HintArrow.PointAt(this, pX, pY, 0f);

    private static void Notify(List<Action> listeners)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

public sealed class distance_formula : PlacementHandler
{
    protected override PlacementTable Table => PlacementTable.Body;
}

public sealed class distance_formula1 : PlacementHandler
{
    protected override PlacementTable Table => PlacementTable.Trim;
}

public sealed class distance_formula2 : PlacementHandler
{
    protected override PlacementTable Table => PlacementTable.Lights;
}
