/*
 * Lets a scripted tour play through the game with a simulated finger, then reads what it left
 * behind. The tour runs as a routine of the stage and moves on as the test steps frames, noting
 * each stop for the failure message.
 */
using Whisker.Dev.Playthroughs;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Xunit;

namespace Whisker.Tests;

/// <summary>The whole way round by finger: the save file and the analytics events it leaves.</summary>
public class WholeLoopTests
{
    [Fact]
    public void The_tour_by_finger_leaves_the_level_won_the_music_off_and_the_language_switched()
    {
        using var h = TestGame.Start();
        var stops = new List<string>();
        bool done = false;
        h.Stage.Routines.Start(async () =>
        {
            await Tour.Run(new UiHand(h.Stage, new StageFingers(h.Stage)), stops.Add);
            // Reached only when the tour returns, so a tour that breaks off leaves done false.
            done = true;
        });
        Assert.True(h.RunUntil(() => done, 120), "the tour ends; it stopped after " + string.Join(", ", stops));
        Assert.IsType<GamePage>(GameEntry.Instance.pageManager.curPage);

        var saved = SaveFile.Load(h.Data, h.Log)!;
        Assert.Equal(LevelStatus.Completed, saved.levels[0].status);
        Assert.Equal(LevelStatus.Normal, saved.levels[1].status);
        Assert.False(saved.musicOn);
        Assert.Equal("zh", saved.lang);
        Assert.Equal(1, saved.level);

        string[] expected =
        [
            "关卡页面暂停按钮的点击次数", "暂停页面提示的点击次数", "关卡页面暂停按钮的点击次数", "暂停页面跳过的点击次数",
            "完成第0关的次数", "过关页面返回选择页面按钮的点击次数", "音效按钮的点击次数", "音效页面音乐按钮的点击次数",
            "音效页面关闭按钮的点击次数", "多语言按钮的点击次数", "设置页面切换语言的次数", "多语言页面切换语言的次数",
            "评论按钮的点击次数", "评论页面关闭的次数",
        ];
        var events = h.Events();
        int at = 0;
        // Matches in order but lets other events lie between: at moves on only when the next
        // expected name turns up. With A, B, A expected, the events A, x, B, A pass, while A, B
        // stop at 2.
        foreach (var e in events)
            if (at < expected.Length && e == expected[at])
                at++;
        Assert.True(at == expected.Length, $"missing '{(at < expected.Length ? expected[at] : "")}' in order among: {string.Join(", ", events)}");
    }
}
