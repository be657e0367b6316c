using System.Numerics;
using Whisker.Engine.Content;
using Whisker.Engine.Drawing;
using Whisker.Engine.Particles;
using Whisker.Engine.Platform;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Screens;
using Whisker.Game.Services;
using Whisker.Game.Services.AccountCentre;
using Whisker.Game.Services.AdExtension;
using Whisker.Game.Services.Ads;
using Whisker.Game.Services.Bridge;
using Whisker.Game.Services.Utils;
using YamlDotNet.RepresentationModel;

namespace Whisker.Game.Host;

/// <summary>Starts the game on a new stage, and ends it leaving nothing behind.</summary>
public static class Boot
{
    /// <summary>Sorting layers, back to front.</summary>
    public static readonly string[] SortingLayers = ["Back", "Default", "Items", "Front", "Top"];

    /// <summary>Physics layers.</summary>
    public static readonly string[] PhysicsLayers = ["Default", "NotCon", "Layer1", "Layer2"];

    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "main.yaml")))
                return c;
        }
        throw new DirectoryNotFoundException("the game's content folder was not found beside the program");
    }

    /// <summary>A stage with the game's vocabulary, not yet started.</summary>
    public static Stage NewStage(string contentRoot, Whisker.Engine.Platform.Services services, Vector2 screen, int seed)
    {
        ResetStatics();
        var content = new ContentStore(contentRoot);
        content.SharedArt.AddRange(["ui", "common"]);
        var stage = new Stage(content, services, screen, seed);
        stage.Layers.Declare(SortingLayers);
        stage.Physics.DeclareLayers(PhysicsLayers);
        GameKeys.Register(content.Templates);
        // Before anything of the game listens to the window, so the ad extension hears of focus first.
        DesktopPlugins.Install(stage);
        return stage;
    }

    /// <summary>Builds the main scene: the camera with the entry, and the interface layers.</summary>
    public static void Start(Stage stage)
    {
        stage.Instantiate("ui/canvas", stage.Ui.Root, "canvas");
        var main = stage.Instantiate("main", null);
        main.Require("GameEntry").Add<GameEntry>();
    }

    /// <summary>
    /// Runs one level class alone: its scene (the camera's, then the level's) with a binder on the level's root,
    /// as a developer tries a level. A number with no class is a plain error.
    /// </summary>
    public static TestBinder StartClass(Stage stage, int classNumber)
    {
        if (LevelClasses.Find(classNumber) == null)
            throw new ArgumentException($"there is no level class {classNumber} (classes are 1 to 60)");
        var path = "levels/" + string.Format("level{0}", classNumber);
        if (stage.Content.Template(path) == null)
            throw new ArgumentException($"level class {classNumber} has no scene '{path}'");
        stage.Instantiate("ui/canvas", stage.Ui.Root, "canvas");
        var main = stage.Instantiate("main", null);
        var cam = main.Require("GameEntry").Need<Camera>();
        stage.MainCamera = cam;
        cam.OrthographicSize = MathF.Max(GameEntry.designSize.X * stage.ScreenSize.Y / stage.ScreenSize.X, GameEntry.designSize.Y);
        var root = stage.Instantiate(path, null);
        var binder = root.Add(new TestBinder { level = classNumber });
        GlobalData.DoInit();
        return binder;
    }

    /// <summary>Forgets every static of the game, so the next stage starts as a fresh run.</summary>
    public static void ResetStatics()
    {
        GlobalData.Reset();
        Analytics.Reset();
        AudioManager.Reset();
        TouchManager.Reset();
        GamePage.Reset();
        GameEntry.Reset();
        AdsController.Reset();
        RateUs.Reset();
        AdmobExtension.Reset();
        QuiboUtils.Reset();
        QuiboUser.Reset();
        Plugins.Reset();
    }
}

/// <summary>The template keys of the game's own components.</summary>
internal static class GameKeys
{
    public static void Register(TemplateReader r)
    {
        // touch: a collider written like collider, made the item's own.
        r.Key("touch", k =>
        {
            var col = ColliderKey(r, k);
            k.Node.Add<TouchedItem>().Bind(col);
        });
        r.Key("camera", k =>
        {
            var cam = k.Node.Add<Camera>();
            cam.OrthographicSize = k.Float;
        });
        r.Key("wipe", k =>
        {
            var fade = k.Node.Add<FadeEffect>();
            if (k.Value is not YamlMappingNode map)
                throw k.Fail("wipe is a mapping of colors and patterns");
            foreach (var (key, v) in map.Children)
            {
                switch (((YamlScalarNode)key).Value)
                {
                    case "colors":
                        foreach (var c in (YamlSequenceNode)v)
                            fade.colors.Add(Yaml.Color(c, k.Entry));
                        break;
                    case "patterns":
                        foreach (var p in (YamlSequenceNode)v)
                            fade.images.Add(k.Sprite(((YamlScalarNode)p).Value ?? ""));
                        break;
                    default:
                        throw k.Fail($"unknown wipe key '{((YamlScalarNode)key).Value}'");
                }
            }
            if (fade.colors.Count == 0 || fade.images.Count == 0)
                throw k.Fail("a wipe needs at least one colour and one pattern");
        });
        r.Key("particles", k => Particles(k));
        // toolhint: the rigged bubble that says right or wrong (it wants rig: rigs/toolhint).
        r.Key("toolhint", k =>
        {
            if (k.Bool)
                k.Node.Add<ToolHint>();
        });
        // The garden tree's own pieces: a leaf that turns through angles when tapped, a leaf that drifts down,
        // and the shears' trigger.
        r.Key("turnsThrough", k => k.Node.Add(new Whisker.Game.Levels.Level34Leaf { angles = Yaml.Floats(k.Value, k.Entry) }));
        r.Key("drifts", k =>
        {
            if (k.Bool)
                k.Node.Add<Whisker.Game.Levels.Level34DroppedLeaf>();
        });
        r.Key("scissorsHit", k =>
        {
            if (k.Bool)
                k.Node.Add<Whisker.Game.Levels.Level34ScissorsHit>();
        });
        // touchanim: a rigged thing that comes alive under the finger, with its rubbing sound (or "" for none).
        r.Key("touchanim", k => k.Node.Add(new TouchedAnim { audioName = k.Text }));
        // i18n: shows the child "en" or "zh" of the current language.
        r.Key("i18n", k =>
        {
            if (k.Bool)
                k.Node.Add<I18NItem>();
        });
        // toggle: the node's button becomes an on/off switch over its children "on" and "off".
        r.Key("toggle", k =>
        {
            if (k.Bool)
                k.Node.Add<ExToggle>();
        });
        // langSelector: the node's button switches the language, showing the one it would switch to.
        r.Key("langSelector", k =>
        {
            if (k.Bool)
                k.Node.Add<LangSelector>();
        });
        // relay: the node's trigger contacts go to its Trigger2D.
        r.Key("relay", k =>
        {
            if (k.Bool)
                k.Node.Add<Trigger2D>();
        });
    }

    private static Whisker.Engine.Physics.Collider ColliderKey(TemplateReader r, KeyContext k)
    {
        var before = k.Node.Get<Whisker.Engine.Physics.Collider>();
        r.Apply("collider", k);
        var after = k.Node.GetAll<Whisker.Engine.Physics.Collider>().Last();
        return after != before ? after : throw k.Fail("touch made no collider");
    }

    /// <summary>particles: {sprites: [...], colors: [...], burst, speed, life, size, gravity, spread, direction, area}.</summary>
    private static void Particles(KeyContext k)
    {
        var ps = k.Node.Add<ParticleSystem>();
        if (k.Value is not YamlMappingNode map)
            throw k.Fail("particles is a mapping");
        ps.Colors.Clear();
        foreach (var (key, v) in map.Children)
        {
            switch (((YamlScalarNode)key).Value)
            {
                case "sprites":
                    foreach (var s in (YamlSequenceNode)v)
                        ps.Sprites.Add(k.Sprite(((YamlScalarNode)s).Value ?? ""));
                    break;
                case "colors":
                    foreach (var c in (YamlSequenceNode)v)
                        ps.Colors.Add(Yaml.Color(c, k.Entry));
                    break;
                case "burst": ps.Burst = (int)Yaml.Float(v, k.Entry); break;
                case "rate": ps.Rate = Yaml.Float(v, k.Entry); break;
                case "duration": ps.Duration = Yaml.Float(v, k.Entry); break;
                case "gravity": ps.Gravity = Yaml.Float(v, k.Entry); break;
                case "drag": ps.Drag = Yaml.Float(v, k.Entry); break;
                case "spread": ps.Spread = Yaml.Float(v, k.Entry); break;
                case "direction": ps.Direction = Yaml.Float(v, k.Entry); break;
                case "area": ps.Area = Yaml.Vec2(v, k.Entry); break;
                case "speed": ps.Speed = Range(v, k); break;
                case "life": ps.Lifetime = Range(v, k); break;
                case "size": ps.Size = Range(v, k); break;
                default:
                    throw k.Fail($"unknown particles key '{((YamlScalarNode)key).Value}'");
            }
        }
        if (ps.Colors.Count == 0)
            ps.Colors.Add(SkiaSharp.SKColors.White);
    }

    private static (float, float) Range(YamlNode v, KeyContext k)
    {
        var f = Yaml.Vec2(v, k.Entry);
        return (f.X, f.Y);
    }
}
