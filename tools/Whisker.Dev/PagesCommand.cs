/*
 * Runs one scripted tour per language, each in a new headless game, and turns the outcomes into an
 * exit code. RunOne starts the tour as a routine, then runs the game until it ends; exceptions
 * caught there become failure text, so the next language still gets its turn.
 */
using Whisker.Dev.Playthroughs;
using Whisker.Game.Core;
using Whisker.Game.Host;

namespace Whisker.Dev;

/// <summary>
/// Goes the whole way round the interface by finger, headless, once in each language, and writes a picture at
/// every stop when asked.
/// </summary>
public static class PagesCommand
{
    public static int Run(Options o, string? shots)
    {
        int failed = 0;
        foreach (string lang in new[] { "en", "zh" })
        {
            string result = RunOne(o, lang, shots);
            Console.WriteLine($"pages {lang}: {result}");
            if (result != "done")
                failed++;
        }
        // The 2 is the number of languages looped over above and must change with it.
        Console.WriteLine($"{2 - failed} won, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns exactly "done" on success; Run counts any other text as a failure.
    /// </summary>
    public static string RunOne(Options o, string lang, string? shots)
    {
        using var h = new Headless(o.Screen, 1);
        try
        {
            GlobalData.DoInit();
            GlobalData.userData.lang = lang;
            var hand = new UiHand(h.Stage, new StageFingers(h.Stage));
            bool finished = false;
            h.Stage.Routines.Start(async () =>
            {
                await Tour.Run(hand, stop =>
                {
                    // The language suffix keeps the second run from overwriting the first run's
                    // pictures.
                    if (shots != null)
                        h.SavePng(Path.Combine(shots, $"{stop}-{lang}.png"));
                });
                finished = true;
            });
            // The limit is in game seconds, not real time.
            return h.RunUntil(() => finished, 120) ? "done" : "failed: the tour did not finish";
        }
        catch (Exception e)
        {
            return "failed: " + e.Message;
        }
    }
}
