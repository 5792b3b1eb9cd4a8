/*
 * Pins down pure rules of the battle manager and the camera box with hand-picked rows. Each test
 * passes one row to a static method and compares the result, so no engine or scene is built.
 */
using System.Numerics;
using Tumblewar.Game;

namespace Tumblewar.Game.Tests.Battle;

public sealed class BattleRuleTests
{
    /// <summary>
    /// A red count left over is a defeat in adventure mode, and each row allows exactly one of the
    /// three buttons.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "画", false, false, true)]
    [InlineData(0, 0, true, "画", false, true, false)]
    [InlineData(0, 3, false, "绿色胜利", false, false, true)]
    [InlineData(0, 3, true, "胜利", true, false, false)]
    [InlineData(2, 0, false, "橙色胜利", false, false, true)]
    [InlineData(2, 0, true, "失败", false, true, false)]
    public void Match_result_text_and_buttons_follow_the_counts(int red, int bleu, bool adventure, string text, bool next, bool retry, bool replay)
    {
        Assert.Equal((text, next, retry, replay), Manage.MatchResult(red, bleu, adventure));
    }

    /// <summary>
    /// Rounding comes before the bonus: 100 gives 66.67, so 67, and a bonus of 100 makes 167.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 67)]
    [InlineData(2, 0, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 100, 100)]
    [InlineData(100, 100, 167)]
    [InlineData(301, 0, 201)]
    public void Level_budget_is_two_thirds_rounded_up_plus_the_advert_bonus(int prices, int moneyAds, int budget)
    {
        Assert.Equal(budget, Manage.LevelBudget(prices, moneyAds));
    }

    /// <summary>
    /// Both limits belong to the lower grade: 10 is still "坏" and 20 still "一般".
    /// </summary>
    [Theory]
    [InlineData(8f, "坏")]
    [InlineData(10f, "坏")]
    [InlineData(10.5f, "一般")]
    [InlineData(15f, "一般")]
    [InlineData(20f, "一般")]
    [InlineData(20.01f, "好")]
    [InlineData(60f, "好")]
    public void Performance_grade_by_smoothed_frame_rate(float fps, string text)
    {
        Assert.Equal(text, Manage.PerformanceGrade(fps).text);
    }

    /// <summary>
    /// The first two rows overshoot every side, giving x -20..120, y 2..30, z -60..40.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f, 100f, -20f, 2f, 40f)]
    [InlineData(200f, 50f, -100f, 120f, 30f, -60f)]
    [InlineData(10f, 5f, 0f, 10f, 5f, 0f)]
    public void Camera_target_is_held_inside_its_box(float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), CameraControl.ClampToBox(new Vector3(x, y, z)));
    }
}
