using System.Numerics;
using SkiaSharp;
using Whisker.Engine.Platform;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;

namespace Whisker.Game.Host;

/// <summary>
/// The game without a window: the same loop, stepped frame by frame at a fixed rate with a seeded random
/// source. Any frame can be drawn to a picture. A failure anywhere in the game fails the run.
/// </summary>
public sealed class Headless : IDisposable
{
    private SKSurface? surface;

    public Headless(Vector2 screen, int seed = 1, IDataFolder? data = null, string? content = null, float fps = 60,
        IAlerts? alerts = null, string systemLanguage = "English", int? alone = null)
    {
        Log = new ConsoleLog { Quiet = true };
        Data = data ?? new MemoryFolder();
        var services = new Whisker.Engine.Platform.Services
        {
            Data = Data,
            Log = Log,
            Alerts = alerts ?? new NoAlerts(),
            SystemLanguage = systemLanguage,
        };
        Stage = Boot.NewStage(content ?? Boot.FindContent(), services, screen, seed);
        Dt = 1 / fps;
        try
        {
            if (alone is { } cls)
                Binder = Boot.StartClass(Stage, cls);
            else
                Boot.Start(Stage);
        }
        catch
        {
            Stage.Dispose();
            Boot.ResetStatics();
            throw;
        }
    }

    /// <summary>The binder of a level class tried alone, when the run is one.</summary>
    public Whisker.Game.Gameplay.TestBinder? Binder { get; }

    public Stage Stage { get; }

    public ConsoleLog Log { get; }

    public IDataFolder Data { get; }

    public float Dt { get; }

    public GamePage? Page => GameEntry.Instance?.pageManager.curPage as GamePage;

    public BaseLevel? Level => Page?.levelCtrller;

    /// <summary>Steps frames; the first failure in the game is thrown here.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Stage.Step(Dt);
            Stage.EndFrame();
            if (Stage.Errors.Count > 0)
                throw new InvalidOperationException("the game failed: " + Stage.Errors[0].Message, Stage.Errors[0]);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Steps until the condition holds; false when it has not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Waits until the first page has fully come in.</summary>
    public void WaitForPage(float maxSeconds = 5) =>
        RunUntil(() => GameEntry.Instance?.pageManager is { IsChanging: false, curPage: not null }, maxSeconds);

    /// <summary>
    /// From the start page into the level: waits for the page's entry, taps its start button with a finger at
    /// the button's screen point, as a player would, and waits until the level has come in.
    /// </summary>
    public void EnterLevel(float maxSeconds = 8)
    {
        WaitForPage(maxSeconds);
        if (GameEntry.Instance?.pageManager.curPage is not Screens.StartPage start)
            return;
        var rect = start.btnStart.Node.Need<Whisker.Engine.Ui.UiRect>();
        var screen = Stage.Ui.CanvasToScreen(rect.PivotPoint);
        Stage.Fingers.Press(0, screen);
        Step(6);
        Stage.Fingers.Lift(0, screen);
        Step();
        if (!RunUntil(() => GameEntry.Instance.pageManager is { IsChanging: false, curPage: GamePage }, maxSeconds))
            throw new TimeoutException("the start button did not lead into the level");
    }

    public SKImage Snapshot()
    {
        int w = (int)Stage.ScreenSize.X, h = (int)Stage.ScreenSize.Y;
        surface ??= SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        Stage.Draw(surface.Canvas, w, h);
        return surface.Snapshot();
    }

    public void SavePng(string path)
    {
        using var image = Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, data.ToArray());
    }

    public void Dispose()
    {
        surface?.Dispose();
        Stage.Dispose();
        Boot.ResetStatics();
    }
}
