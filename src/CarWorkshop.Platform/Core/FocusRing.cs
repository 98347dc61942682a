using System.Numerics;
using CarWorkshop.Platform.Input;

namespace CarWorkshop.Platform.Core;

/// <summary>Play by keys alone: a ring over what can be pressed or picked up now, moved in reading order by Tab (Shift+Tab back)
/// and the arrows; Enter or Space presses it or picks it up. While the keys carry a thing, the arrows move it (faster the longer
/// they are held, Shift for fine steps) and Enter or Space lets it go.</summary>
/// <remarks>The ring is only ever on an object that shows, takes presses now and lies uncovered in view; one that stops being so
/// loses the ring. A press of the mouse hides the ring until a key moves it again.</remarks>
public sealed class FocusRing
{
    /// <summary>Pixels a second a held arrow moves a carried thing at first, and at most after <see cref="RampSeconds"/>.</summary>
    public const float SlowestSpeed = 180f, FastestSpeed = 720f, RampSeconds = 1f;
    /// <summary>Pixels a second with Shift held.</summary>
    public const float FineSpeed = 60f;
    /// <summary>Objects whose middles lie within this many world units up or down read as one row.</summary>
    public const float RowHeight = 0.5f;

    private readonly List<SceneObject> _items = new(32);
    private float _heldFor;

    /// <summary>What the ring is on; null for nothing.</summary>
    public SceneObject? Current { get; private set; }

    /// <summary>The ring shows: a key moved it, and the mouse has not been pressed since.</summary>
    public bool Shown { get; private set; }

    /// <summary>The things the ring can go to now, in reading order (rows from the top, each left to right).</summary>
    public IReadOnlyList<SceneObject> Items(Engine engine)
    {
        Collect(engine);
        return _items;
    }

    /// <summary>A new scene: the ring is on nothing until a key moves it (and shows as it did).</summary>
    internal void Reset()
    {
        Current = null;
        _heldFor = 0f;
    }

    /// <summary>At the end of a step: a ring on something that has just gone, hidden or switched off goes too.</summary>
    internal void Settle(Engine engine, PointerRouter router)
    {
        if (Current is null || (router.Carrying && router.Held == Current)) return;
        if (!IsFocusable(engine, Current)) Current = null;
    }

    internal void Step(Engine engine, PointerInput input, PointerRouter router, float dt)
    {
        if (input.WentDown) Shown = false;
        bool carriedByKeys = router.Carrying && input.Steered;
        if (carriedByKeys)
        {
            Current = router.Held;
            if (input.KeyWentDown(Key.Enter) || input.KeyWentDown(Key.Space))
            {
                router.DropCarried(engine);
                Current = null;
                return;
            }
            Steer(input, dt);
            return;
        }
        _heldFor = 0f;
        if (Current is not null && !IsFocusable(engine, Current)) Current = null;

        bool back = input.KeyHeld(Key.Shift);
        int move = 0;
        if (input.KeyWentDown(Key.Tab)) move = back ? -1 : 1;
        else if (input.KeyWentDown(Key.Right) || input.KeyWentDown(Key.Down)) move = 1;
        else if (input.KeyWentDown(Key.Left) || input.KeyWentDown(Key.Up)) move = -1;
        if (move != 0)
        {
            MoveBy(engine, move);
            Shown = true;
            return;
        }
        if (Current is { } o && (input.KeyWentDown(Key.Enter) || input.KeyWentDown(Key.Space)))
        {
            // A ring the mouse hid presses nothing unseen: the key shows it first.
            if (!Shown)
            {
                Shown = true;
                return;
            }
            if (router.Held is not null) return;
            if (PointerRouter.StillCarried(o)) router.PickUp(engine, o);
            else PointerRouter.Click(engine, o);
        }
    }

    private void MoveBy(Engine engine, int move)
    {
        Collect(engine);
        if (_items.Count == 0)
        {
            Current = null;
            return;
        }
        int at = Current is null ? -1 : _items.IndexOf(Current);
        if (at < 0) at = move > 0 ? -1 : 0;
        Current = _items[((at + move) % _items.Count + _items.Count) % _items.Count];
    }

    /// <summary>The arrows held move the pointer that carries the thing.</summary>
    private void Steer(PointerInput input, float dt)
    {
        var way = Vector2.Zero;
        if (input.KeyHeld(Key.Left)) way.X -= 1f;
        if (input.KeyHeld(Key.Right)) way.X += 1f;
        if (input.KeyHeld(Key.Up)) way.Y -= 1f;
        if (input.KeyHeld(Key.Down)) way.Y += 1f;
        if (way == Vector2.Zero)
        {
            _heldFor = 0f;
            return;
        }
        _heldFor += dt;
        float speed = input.KeyHeld(Key.Shift) ? FineSpeed
            : SlowestSpeed + (FastestSpeed - SlowestSpeed) * MathF.Min(1f, _heldFor / RampSeconds);
        var at = input.Position + Vector2.Normalize(way) * speed * dt;
        // The carried thing stays where the player can see it.
        var size = input.ScreenSize;
        at = Vector2.Clamp(at, Vector2.Zero, size);
        input.SteerTo(at);
    }

    private void Collect(Engine engine)
    {
        _items.Clear();
        Gather(engine, engine.SceneObjects);
        Gather(engine, engine.KeptObjects);
        _items.Sort(static (a, b) =>
        {
            var p = MiddleOf(a);
            var q = MiddleOf(b);
            int rowA = (int)MathF.Floor(-p.Y / RowHeight), rowB = (int)MathF.Floor(-q.Y / RowHeight);
            if (rowA != rowB) return rowA.CompareTo(rowB);
            return p.X.CompareTo(q.X);
        });
    }

    private void Gather(Engine engine, List<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
            if (IsFocusable(engine, objects[i])) _items.Add(objects[i]);
    }

    /// <summary>Shows, takes presses now (a button whose press handling is on, or a thing a tap picks up), and lies uncovered in view.</summary>
    public static bool IsFocusable(Engine engine, SceneObject o)
    {
        if (o.Destroyed || !o.ActiveInHierarchy || o.Collider is null) return false;
        if (o.Button is not { Interactable: true } && !PointerRouter.StillCarried(o)) return false;
        if (o.Sprite is { } s && s.Color.A <= 0f) return false;
        if (o.Sprite is null && o.Text is null) return false;
        var middle = MiddleOf(o);
        return engine.Camera.Sees(middle) && PointerRouter.HitTest(engine, middle) == o;
    }

    /// <summary>The world point in the middle of the object's collider (else its position).</summary>
    public static Vector2 MiddleOf(SceneObject o)
    {
        var offset = o.Collider?.Offset ?? Vector2.Zero;
        var world = o.TransformPoint(new Vector3(offset, 0f));
        return new Vector2(world.X, world.Y);
    }
}
