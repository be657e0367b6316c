/*
 * Places one node in the draw order by where it stands: Update hands the position of its sort
 * marker to GlobalData.CalcZAndOrder and applies the z and order that come back. Markers and
 * renderers are looked up once, in the constructor, so later additions go unnoticed.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;
using Whisker.Game.Core;

namespace Whisker.Game.Gameplay;

/// <summary>The side of the screen that lies furthest back.</summary>
public enum SortingStartDirection
{
    Up = 0,
    Down = 1,
    Up_Right = 2,
    Up_Left = 3,
    Left = 4,
    Right = 5,
}

/// <summary>Sorts one thing by the depth rule at its "info/sort" marker, whenever the level says it moved.</summary>
public sealed class SortedItem
{
    public readonly Node view;
    public readonly SpriteRenderer? spr;
    public readonly SortingGroup? sg;
    public readonly Node? up, bottom, sort;

    public SortedItem(Node view)
    {
        this.view = view;
        spr = view.Get<SpriteRenderer>();
        sg = view.Get<SortingGroup>();
        up = view.Find("info/up");
        bottom = view.Find("info/bottom");
        sort = view.Find("info/sort");
    }

    public float minY => (bottom ?? view).Position.Y;

    public float maxY => (up ?? view).Position.Y;

    public void Update()
    {
        // Depth is measured at the marker, or at the node itself when it has none, but the z goes
        // to the node, whose x and y stay.
        var at = (sort ?? view).Position;
        GlobalData.CalcZAndOrder(at, SortingStartDirection.Up, out float z, out int order);
        var p = view.Position;
        view.Position = new Vector3(p.X, p.Y, z);
        SetOrder(order);
    }

    public void SetOrder(int order)
    {
        // A sorting group takes precedence over the node's own sprite; with neither, the order is
        // dropped.
        if (sg != null)
            sg.Order = order;
        else if (spr != null)
            spr.Order = order;
    }
}
