using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Core;

/// <summary>
/// The depth rule: a thing lower on the screen is nearer (with Up), so it gets a higher sorting order and a
/// smaller z. Orders run from 0 to 50 across the visible height; z is the coordinate in hundredths.
/// </summary>
public static partial class GlobalData
{
    /// <summary>Rounds halves to the even neighbour, as the rule requires (2.5 gives 2).</summary>
    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    private static int Base(float y) => Round((y / halfWorldSize.Y + 1) * 25);

    public static void CalcZAndOrder(Vector3 pos, SortingStartDirection start, out float z, out int order)
    {
        if (start == SortingStartDirection.Up)
        {
            z = pos.Y / 100;
            order = 50 - Base(pos.Y);
        }
        else
        {
            z = pos.Y / -100;
            order = Base(pos.Y);
        }
    }

    public static float CalcZ(Vector3 pos, SortingStartDirection start) =>
        start == SortingStartDirection.Up ? pos.Y / 100 : pos.Y / -100;

    public static void SetZAndOrder(SortingGroup sg, SortingStartDirection start, bool zOnly)
    {
        var node = sg.Node;
        float y = node.Get<Collider>() is { } c ? c.WorldBounds.Min.Y : node.Position.Y;
        int order;
        float z;
        if (start == SortingStartDirection.Up)
        {
            order = 50 - Base(y);
            z = y / 100;
        }
        else
        {
            order = Base(y);
            z = y / -100;
        }
        if (!zOnly)
            sg.Order = order;
        var p = node.Position;
        node.Position = new Vector3(p.X, p.Y, z);
    }

    public static void SetZAndOrder(SpriteRenderer spr, SortingStartDirection start, bool zOnly)
    {
        var node = spr.Node;
        var p = node.Position;
        int order;
        float z;
        if (start == SortingStartDirection.Right)
        {
            order = 50 - Round((p.X / halfWorldSize.X + 1) * 25);
            z = p.X / 100;
        }
        else if (start == SortingStartDirection.Up)
        {
            float y = node.Get<Collider>() is { } c ? c.WorldBounds.Min.Y : p.Y;
            order = 50 - Base(y);
            z = y / 100;
        }
        else
        {
            order = Base(p.Y);
            z = p.Y / -100;
        }
        if (!zOnly)
            spr.Order = order;
        node.Position = new Vector3(p.X, p.Y, z);
    }
}

