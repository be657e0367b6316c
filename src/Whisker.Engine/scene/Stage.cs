using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Audio;
using Whisker.Engine.Content;
using Whisker.Engine.Drawing;
using Whisker.Engine.Input;
using Whisker.Engine.Motion;
using Whisker.Engine.Physics;
using Whisker.Engine.Platform;
using Whisker.Engine.Rigs;
using Whisker.Engine.Time;
using Whisker.Engine.Ui;

namespace Whisker.Engine.Scene;

/// <summary>
/// The running game world: the node tree, the clocks, input, physics, motion, sound and drawing, stepped one
/// frame at a time by a host (the window, or a headless runner). One stage runs at a time; ending it leaves
/// nothing behind, so a process can run many in turn.
/// </summary>
public sealed class Stage : IDisposable
{
    /// <summary>The fixed physics step.</summary>
    public const float PhysicsStep = 0.02f;

    [ThreadStatic] private static Stage? current;

    private readonly List<Component> updating = [];
    private readonly List<Component> starting = [];
    private readonly List<Action> afterBuild = [];
    private float physicsTime;
    private Vector2 screenSize;

    public Stage(ContentStore content, Services services, Vector2 screenSize, int seed)
    {
        if (current != null)
            throw new InvalidOperationException("A stage is already running.");
        current = this;
        Content = content;
        Services = services;
        this.screenSize = screenSize;
        Random = new Random(seed);
        Clock = new Clock();
        Routines = new Routines(Clock, Report);
        Tweens = new Tweens();
        Rigs = new RigRunner(Report);
        Fingers = new Fingers();
        Fingers.SetScreen(screenSize);
        Physics = new PhysicsWorld();
        Mixer = new Mixer();
        Layers = new SortingLayers();
        Ui = new UiSystem(this);
        Renderer = new Renderer(this);
        Root = new Node(this, "scene", isStageRoot: true);
        Ui.Root = new Node(this, "canvas", isStageRoot: true);
        Ui.Root.Add<UiRect>().Stretch();
        Fingers.OverUi = Ui.IsOver;
        Fingers.FingerDown += Ui.OnFingerDown;
        Fingers.FingerUp += Ui.OnFingerUp;
    }

    /// <summary>The stage now running on this thread, if any.</summary>
    public static Stage? Current => current;

    public ContentStore Content { get; }

    public Services Services { get; }

    public ILog Log => Services.Log;

    /// <summary>The one seeded source of chance for everything in the game.</summary>
    public Random Random { get; }

    public Clock Clock { get; }

    public Routines Routines { get; }

    public Tweens Tweens { get; }

    /// <summary>The cut-out animations, posed after the tweens each frame.</summary>
    public RigRunner Rigs { get; }

    public Fingers Fingers { get; }

    public Keys Keys { get; } = new();

    public PhysicsWorld Physics { get; }

    public Mixer Mixer { get; }

    public SortingLayers Layers { get; }

    public UiSystem Ui { get; }

    public Renderer Renderer { get; }

    public Node Root { get; }

    /// <summary>The camera that draws the world and turns fingers into world points.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The game's phone screen, in pixels.</summary>
    public Vector2 ScreenSize => screenSize;

    /// <summary>Every failure of a routine, handler or component so far; a headless run fails on any.</summary>
    public List<Exception> Errors { get; } = [];

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised once a frame after the fixed steps, for bodies and joints.</summary>
    public event Action<float>? PhysicsStepped;

    public void Report(Exception e)
    {
        Errors.Add(e);
        Log.Error(e.ToString());
    }

    // ---- waits

    public Wait Seconds(Lifetime life, double seconds) => new(Routines, life, seconds, 0, null, false);

    public Wait Frames(Lifetime life, long frames) => new(Routines, life, 0, frames, null, false);

    public Wait NextFrame(Lifetime life) => new(Routines, life, 0, 1, null, false);

    public Wait Until(Lifetime life, Func<bool> condition) => new(Routines, life, 0, 0, condition, false);

    public Wait EndOfFrame(Lifetime life) => new(Routines, life, 0, 0, null, true);

    // ---- content

    /// <summary>Builds a template under a parent (null: the scene root).</summary>
    public Node Instantiate(string path, Node? parent, string? name = null) =>
        Instantiate(Content.RequireTemplate(path), parent, name);

    public Node Instantiate(Template template, Node? parent, string? name = null)
    {
        var node = Content.Templates.Instantiate(template, parent, name);
        var pending = afterBuild.ToArray();
        afterBuild.Clear();
        foreach (var a in pending)
            a();
        return node;
    }

    /// <summary>A fresh copy of a node that a template built, as the template wrote it, under a parent.</summary>
    public Node InstantiateCopy(Node original, Node? parent)
    {
        var node = Content.Templates.Copy(original, parent);
        var pending = afterBuild.ToArray();
        afterBuild.Clear();
        foreach (var a in pending)
            a();
        return node;
    }

    internal void AfterBuild(Action action) => afterBuild.Add(action);

    // ---- components

    internal void Register(Component c)
    {
        if (!c.Started)
            starting.Add(c);
        if (c.WantsUpdate)
            updating.Add(c);
    }

    internal void Unregister(Component c)
    {
        int i = updating.IndexOf(c);
        if (i >= 0)
            updating[i] = null!;
    }

    // ---- the frame

    /// <summary>One frame, in one order: input, physics, updates, routines, tweens, rigs, late work.</summary>
    public void Step(float realDelta)
    {
        Clock.Advance(realDelta);
        float dt = Clock.Delta;

        Fingers.Dispatch();
        Keys.Dispatch();

        physicsTime += dt;
        while (physicsTime >= PhysicsStep)
        {
            physicsTime -= PhysicsStep;
            Physics.Step(PhysicsStep);
            PhysicsStepped?.Invoke(PhysicsStep);
        }

        RunStarts();
        for (int i = 0; i < updating.Count; i++)
            if (updating[i] is { } c && c.Registered)
                Guard(c, dt, late: false);

        Routines.Run();
        Tweens.Update(dt);
        Rigs.Step(dt);

        for (int i = 0; i < updating.Count; i++)
            if (updating[i] is { } c && c.Registered)
                Guard(c, dt, late: true);
        updating.RemoveAll(static c => c == null);

        Mixer.Advance(dt);
        if (Clock.Frame % TrimEvery == 0)
            Content.TrimRasters();
    }

    /// <summary>Frames between two looks at the raster copies' memory: two seconds or so.</summary>
    public const int TrimEvery = 120;

    /// <summary>Draws the frame the last step left.</summary>
    public void Draw(SKCanvas canvas, int width, int height) => Renderer.Draw(canvas, width, height);

    /// <summary>After drawing (or in its place): the waits for the end of the frame.</summary>
    public void EndFrame() => Routines.RunEndOfFrame();

    private void RunStarts()
    {
        while (starting.Count > 0)
        {
            var now = starting.ToArray();
            starting.Clear();
            foreach (var c in now)
            {
                if (c.Started || !c.Registered)
                    continue;
                c.Started = true;
                try
                {
                    c.Start();
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }
    }

    private void Guard(Component c, float dt, bool late)
    {
        try
        {
            if (late)
                c.LateUpdate(dt);
            else
                c.Update(dt);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>The host tells the stage its window gained or lost focus; losing it lets go of all input.</summary>
    public void SetFocus(bool focused)
    {
        if (!focused)
            ReleaseInput();
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Lets go of every finger, key and interface press: the window lost focus, or its size changed.</summary>
    public void ReleaseInput()
    {
        Fingers.LiftAll();
        Keys.ReleaseAll();
        Ui.Cancel();
    }

    public void Dispose()
    {
        Root.Destroy();
        Ui.Root.Destroy();
        Tweens.Clear();
        Physics.Clear();
        Fingers.Clear();
        Renderer.Dispose();
        FocusChanged = null;
        PhysicsStepped = null;
        if (current == this)
            current = null;
    }
}
