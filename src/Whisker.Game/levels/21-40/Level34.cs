using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Rigs;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Levels;

/// <summary>
/// Level 37: an old tree in the garden with withered leaves among the green. The cat's paw reaches in and
/// rattles a branch first; then the player pulls every withered leaf off. The last one to fall wins.
/// </summary>
public sealed class Level34 : BaseLevel
{
    public const int Branches = 4;

    /// <summary>Where the paw stands while it shakes, and where it goes afterwards (world x).</summary>
    public const float PawReachX = -10.36f;
    public const float PawAwayX = -20;
    public const float PawMoveTime = 0.5f;

    /// <summary>Seconds after the shake began at which the shaken leaves swing.</summary>
    public const float SwingDelay = 2;

    public const string ShakeClip = "huishuye";
    public const string GrabSound = "garden/grab_branch";
    public const string PickSound = "garden/pick_leaf";

    /// <summary>The leaves the shake sets swinging, and by how many degrees.</summary>
    public static readonly (string Leaf, float Degrees)[] Swings =
        [("huayuan4_40_y", 30), ("huayuan4_51", 40), ("huayuan4_54", -30), ("huayuan4_43_y", 20)];

    public int count;
    public int total;
    public Rig catPaw = null!;
    public readonly Dictionary<string, LeafItem> leaves = [];

    public override void DoInit(Node view)
    {
        base.DoInit(view);
        catPaw = Find("catpaw").Need<Rig>();
    }

    public override void StartGame()
    {
        base.StartGame();
        for (int n = 1; n <= Branches; n++)
        {
            foreach (var child in Find($"branch{n}").Children)
            {
                if (child.Name.EndsWith("_y", StringComparison.Ordinal))
                    total += 1;
                if (child.Get<TouchedItem>() == null)
                    continue;
                var leaf = new LeafItem(child, null);
                leaves[child.Name] = leaf;
                leaf.OnDrop += OnLeafDrop;
            }
        }
        MovePaw(PawReachX);
        Run(Opening);
    }

    private void MovePaw(float x)
    {
        var paw = catPaw.Node;
        paw.MoveTo(paw.Position with { X = x }, PawMoveTime);
    }

    private async Task Opening()
    {
        await Wait(PawMoveTime);
        var shake = catPaw.SetClip(0, ShakeClip, false);
        AudioManager.Instance.PlayFx(GrabSound);
        shake.Complete += _ => Guard(() =>
        {
            catPaw.SetEmpty(0, 0);
            MovePaw(PawAwayX);
        })();
        await Wait(SwingDelay);
        foreach (var (name, degrees) in Swings)
            leaves[name].Rotate(degrees);
    }

    public void OnLeafDrop()
    {
        AudioManager.Instance.PlayFx(PickSound);
        count += 1;
        if (count == total)
            DoLevelUp();
    }
}

/// <summary>A leaf that turns to the next of its angles at each tap, about its first child, and then back to 0.</summary>
public sealed class Level34Leaf : Component
{
    public const float TurnTime = 0.2f;

    public float[] angles = [];
    public Node center = null!;
    public int idx;
    public int total;
    public bool tweening;
    public Vector3 centerPt;
    public Vector3 localPt;

    protected override void Start()
    {
        Node.Need<TouchedItem>().OnTouchDownEvent += OnTouchDown;
        center = Node.Children[0];
        centerPt = center.Position;
        localPt = center.LocalPosition;
        total = angles.Length;
    }

    private void OnTouchDown(TouchedItem sender, Vector3 worldPos)
    {
        if (tweening)
            return;
        tweening = true;
        float target;
        if (idx == total)
        {
            target = 0;
            idx = 0;
        }
        else
        {
            target = angles[idx];
            idx += 1;
        }
        Node.RotateTo(target, TurnTime)
            .OnUpdate(KeepPivot)
            .OnComplete(() => tweening = false);
    }

    /// <summary>Slides the leaf so that its pivot stays where it was in the world.</summary>
    private void KeepPivot()
    {
        var moved = Node.ToWorld(new Vector2(localPt.X, localPt.Y));
        Node.Position += new Vector3(centerPt.X - moved.X, centerPt.Y - moved.Y, 0);
    }
}

/// <summary>A leaf that drifts slowly down, rocking from side to side, and goes once it is far below.</summary>
public sealed class Level34DroppedLeaf : Component
{
    public const float DriftInterval = 2;
    public const float GoneBelowY = -30;

    public float delayedTimes;
    public RigidBody rb = null!;
    public int dir = 1;
    public float velocity;
    public float rotation;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        var random = Stage.Random;
        velocity = (float)(random.NextDouble() * 4 - 2);
        rotation = (random.NextDouble() > 0.5 ? 20 : -20) + (float)(random.NextDouble() * 3);
        rb = Node.Add(new RigidBody { GravityScale = 0.05f, Mass = 0.1f });
        rb.AngularVelocity = rotation;
    }

    protected override void Update(float dt)
    {
        if (delayedTimes <= 0)
        {
            rb.Velocity = rb.Velocity with { X = velocity };
            delayedTimes = DriftInterval;
            dir = -dir;
        }
        else
        {
            delayedTimes -= dt;
        }
        if (Node.Position.Y < GoneBelowY)
            Node.Destroy();
    }
}

/// <summary>The shears' trigger: what enters it goes to whoever listens.</summary>
public sealed class Level34ScissorsHit : Trigger2D;
