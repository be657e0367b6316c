/*
 * Builds a chain of hinged bodies below the rope's node and keeps a smoothed line drawn through
 * them. Start collects the add-ons on the node, spawns the links, tells the add-ons the chain
 * exists, and only then listens to physics steps. From there the line is redrawn per frame or per
 * physics step, while the add-ons get their turn in the frame update either way. An add-on reaches
 * the chain through its rope, as the attachment does to hinge its thing to the last link.
 */
using System.Numerics;
using Whisker.Engine.Drawing;
using Whisker.Engine.Physics;
using Whisker.Engine.Scene;

namespace Whisker.Game.Gameplay;

/// <summary>
/// A hanging rope (a garden hose): a chain of small bodies joined by hinges, hung from a parent body, drawn
/// as one smooth line through them. Add-ons on the rope's node hook into it.
/// </summary>
public class Rope : Component
{
    public enum UpdateType
    {
        EveryFrame = 0,
        EveryPhysicsStep = 1,
    }

    /// <summary>The first link, a node with a body, a circle collider and a hinge; the others are copies.</summary>
    public Node? link;
    public RigidBody? ropeParentRB;
    /// <summary>
    /// Counts the given first link too, so 8 means seven copies. It must be at least 1, because
    /// Spawn reads the last link; a change after Start does not alter the chain.
    /// </summary>
    public int numberOfLinks = 8;
    public float linkRadius = 0.15f;
    public float linkDistance = 0.8f;
    public int lineNodesPerLink = 10;
    public float lineWidth = 0.1f;
    public UpdateType updateType = UpdateType.EveryPhysicsStep;

    protected RopeAbility[] ropeAbilities = [];
    protected bool _abilitiesCachedOnce;
    private LineRenderer lineRenderer = null!;
    private Node? lastLink;
    /// <summary>
    /// Point buffer reused by each redraw; Spawn sizes it to match RopeLinks.
    /// </summary>
    private Vector2[] through = [];

    public Node[] RopeLinks { get; private set; } = [];

    public Node? LastChain => lastLink;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        // The line must exist before the add-ons are called, since RopeAttachment reads its layer
        // and order.
        lineRenderer = Node.Get<LineRenderer>() ?? Node.Add<LineRenderer>();
        CasheAbilities();
        Spawn();
        OnRopeSpawned();
        Stage.PhysicsStepped += OnStep;
    }

    /// <summary>
    /// Otherwise the stage's event would go on calling a destroyed rope.
    /// </summary>
    protected override void OnDestroy() => Stage.PhysicsStepped -= OnStep;

    protected virtual void CasheAbilities()
    {
        // While the flag is set, add-ons put on the node later are not picked up.
        if (_abilitiesCachedOnce)
            return;
        _abilitiesCachedOnce = true;
        ropeAbilities = Node.GetAll<RopeAbility>().ToArray();
    }

    private void Spawn()
    {
        var first = link ?? throw new InvalidOperationException($"the rope '{Node.Path}' has no link");
        var parentAt = ropeParentRB?.Node.XY ?? Node.XY;
        var at = Node.XY;
        RopeLinks = new Node[numberOfLinks];
        for (int i = 0; i < numberOfLinks; i++)
        {
            var l = i == 0 ? first : CopyLink(first, i);
            l.SetParent(Node);
            l.LocalPosition = new Vector3(0, -i * linkDistance, 0);
            if (l.Get<CircleCollider>() is { } c)
                c.Radius = linkRadius;
            var hinge = l.Get<HingeJoint>() ?? l.Add<HingeJoint>();
            if (i == 0)
            {
                // With no parent body the first link hangs from a fixed world point, the rope
                // node's position; with one, the same point is expressed in that body's local
                // space.
                hinge.Connected = ropeParentRB;
                hinge.ConnectedAnchor = ropeParentRB == null ? at : at - parentAt;
                if (ropeParentRB != null)
                    hinge.ConnectedAnchor = ropeParentRB.Node.ToLocal(at);
            }
            else
            {
                hinge.Connected = RopeLinks[i - 1].Need<RigidBody>();
                // The anchor is in the previous link's space, where this link was just placed: at
                // 0.8 spacing, link 2 sits at -1.6 and link 3 at -2.4.
                hinge.ConnectedAnchor = new Vector2(0, -linkDistance);
            }
            RopeLinks[i] = l;
        }
        lastLink = RopeLinks[^1];
        through = new Vector2[numberOfLinks];
    }

    /// <summary>Another link like the first: its body, its colliders and its hinge, with all their settings.</summary>
    private static Node CopyLink(Node first, int i)
    {
        // Sprites and children of the first link are not carried over. Spawn sets the copy's
        // parent and reconnects its hinge.
        var copy = new Node(first.Name + i, null);
        if (first.Get<RigidBody>() is { } body)
            copy.Add(body.Copy());
        foreach (var c in first.GetAll<Collider>())
            copy.Add(c.Copy());
        if (first.Get<HingeJoint>() is { } hinge)
            copy.Add(hinge.Copy());
        return copy;
    }

    protected virtual void OnRopeSpawned()
    {
        foreach (var a in ropeAbilities)
            if (a.Enabled && a.AbilityInitialized)
                a.OnRopeSpawned();
    }

    protected override void Update(float dt)
    {
        if (updateType == UpdateType.EveryFrame)
            Redraw();
        EveryFrame();
    }

    protected virtual void EveryFrame() => ProcessAbilities();

    protected virtual void ProcessAbilities()
    {
        foreach (var a in ropeAbilities)
            if (a.Enabled && a.AbilityInitialized)
                a.ProcessAbility();
    }

    private void OnStep(float dt)
    {
        if (updateType == UpdateType.EveryPhysicsStep)
            Redraw();
    }

    private void Redraw()
    {
        // A line needs two points, so a single link draws nothing; this also covers the time
        // before Spawn.
        if (RopeLinks.Length < 2)
            return;
        for (int i = 0; i < RopeLinks.Length; i++)
            through[i] = RopeLinks[i].XY;
        lineRenderer.Width = lineWidth;
        // With the defaults this passes 10 * 8 = 80.
        lineRenderer.SetPositions(LineRenderer.Smooth(through, lineNodesPerLink * numberOfLinks));
    }
}

/// <summary>An add-on of a rope, on the rope's own node.</summary>
public abstract class RopeAbility : Component
{
    protected Rope _rope = null!;
    protected bool _abilityInitialized;

    public bool AbilityInitialized => _abilityInitialized;

    protected override void OnAdded() => Initialization();

    /// <summary>
    /// The rope must already be on the node. An override has to call this or set the flag, or the
    /// rope skips both hooks.
    /// </summary>
    protected virtual void Initialization()
    {
        _rope = Node.Get<Rope>() ?? throw new InvalidOperationException("a rope add-on needs a rope on its node");
        _abilityInitialized = true;
    }

    public virtual void ProcessAbility() { }

    public virtual void OnRopeSpawned() { }
}

public enum DisplayType
{
    InFrontOfRope = 0,
    BehindRope = 1,
    NoChange = 2,
}

/// <summary>Hangs a thing (the hose's nozzle) on the rope's last link.</summary>
public sealed class RopeAttachment : RopeAbility
{
    public Node? attachment;
    public DisplayType displayType;

    public override void OnRopeSpawned()
    {
        var last = _rope.LastChain!;
        var a = attachment ?? throw new InvalidOperationException("the rope attachment has no thing to hang");
        // Moved onto the link before hinging, so the zero anchor starts at the thing's own
        // position.
        a.XY = last.XY;
        var hinge = a.Get<HingeJoint>() ?? a.Add<HingeJoint>();
        hinge.Connected = last.Need<RigidBody>();
        hinge.ConnectedAnchor = Vector2.Zero;
        if (displayType == DisplayType.NoChange)
            return;
        var line = _rope.Node.Need<LineRenderer>();
        // For a line of order 5, behind gives 4 and in front gives 6.
        int order = line.Order + (displayType == DisplayType.BehindRope ? -1 : 1);
        if (a.Get<SortingGroup>() is { } g)
        {
            g.Layer = line.Layer;
            g.Order = order;
        }
        else if (a.Get<SpriteRenderer>() is { } s)
        {
            s.Layer = line.Layer;
            s.Order = order;
        }
    }
}
