/*
 * Drives the rating popup in a running game: its stars, its close control, its hold on board
 * clicks and its survival of a scene load. Shown builds the host and opens the popup, a test
 * presses controls by name and advances the clock, and GoldStars and Open read the result. Whether
 * the game was rated shows in two places, the count of opened store pages and the RATED
 * preference.
 */
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

public class RateGameTests
{
    private static (GameHost host, RateGame rate) Shown()
    {
        var host = new GameHost(content: TestLevels.Everywhere(TestLevels.OneMove));
        var rate = host.world.GetInstance<RateGame>()!;
        // ShowRating is called directly rather than through a press, so the call is wrapped in the
        // host's world scope.
        using (host.world.Enter()) rate.ShowRating();
        return (host, rate);
    }

    /// <summary>How many stars show gold, and whether they are the leftmost ones.</summary>
    private static int GoldStars(RateGame rate)
    {
        // Counts the unbroken gold run from the left, then requires the fail sprite on each
        // remaining star, so a gold star after a gap fails instead of being missed.
        int gold = rate.star.TakeWhile(s => rate.starGold.IsShownBy(s)).Count();
        Assert.All(rate.star.Skip(gold), s => Assert.True(rate.starFail.IsShownBy(s)));
        return gold;
    }

    private static bool Open(RateGame rate) => rate.main!.activeInHierarchy;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_star_fills_the_stars_up_to_it_and_half_a_second_later_closes_the_popup_only_five_rate_the_game(int stars)
    {
        var (host, rate) = Shown();
        Assert.Equal(0, GoldStars(rate));

        Assert.True(host.Press("ButtonStar" + stars));
        Assert.Equal(stars, GoldStars(rate));
        // Stops 0.05 seconds short of the delay, where nothing may have happened yet; the 0.1
        // seconds further down cross it.
        host.Advance(RateGame.RatingSeconds - 0.05);
        Assert.True(Open(rate));
        Assert.Equal(0, host.storePage.opened);

        host.Advance(0.1);
        Assert.False(Open(rate));
        bool five = stars == RateGame.StarCount;
        Assert.Equal(five ? 1 : 0, host.storePage.opened);
        Assert.Equal(five, host.preferences.HasKey(RateGame.RATED));
        if (five) Assert.Equal(1, host.preferences.GetInt(RateGame.RATED));
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(5, 4)]
    [InlineData(5, 5)]
    public void A_second_star_during_the_half_second_runs_a_second_sequence_and_each_closes_the_popup(int first, int second)
    {
        var (host, rate) = Shown();
        host.Press("ButtonStar" + first);
        host.Advance(0.3);
        host.Press("ButtonStar" + second);
        Assert.Equal(second, GoldStars(rate));

        // The first star was pressed 0.55 seconds ago and its sequence has ended; the second, 0.25
        // seconds old, is still waiting.
        host.Advance(0.25);
        Assert.False(Open(rate));
        Assert.Equal(first == 5 ? 1 : 0, host.storePage.opened);

        // The popup shown again meanwhile is closed by the second sequence too.
        using (host.world.Enter()) rate.ShowRating();
        // Now the second press is 0.55 seconds old, so its sequence closes the popup just shown
        // again. Two fives open the store page twice.
        host.Advance(0.3);
        Assert.False(Open(rate));
        Assert.Equal((first == 5 ? 1 : 0) + (second == 5 ? 1 : 0), host.storePage.opened);
        Assert.True(host.preferences.HasKey(RateGame.RATED));
    }

    [Fact]
    public void The_popup_comes_back_with_empty_stars_after_a_rating_below_five()
    {
        var (host, rate) = Shown();
        host.Press("ButtonStar4");
        host.Advance(1);
        Assert.False(Open(rate));

        // Four stars were gold when the popup closed, so showing it has to empty them again.
        using (host.world.Enter()) rate.ShowRating();
        Assert.True(Open(rate));
        Assert.Equal(0, GoldStars(rate));
        Assert.False(host.preferences.HasKey(RateGame.RATED));
    }

    [Fact]
    public void The_close_control_hides_the_popup_without_rating()
    {
        var (host, rate) = Shown();
        Assert.True(host.Press("ClosePopUp"));
        Assert.False(Open(rate));
        // Waits well past the half second to show that closing starts no delayed rating.
        host.Advance(1);
        Assert.Equal(0, host.storePage.opened);
        Assert.False(host.preferences.HasKey(RateGame.RATED));
    }

    [Fact]
    public void While_the_popup_is_open_a_click_on_the_board_lifts_no_ring()
    {
        var (host, rate) = Shown();
        host.Press("ButtonTapToStart");
        Assert.Null(host.ClickStick(0) as BoxCollider);
        host.Advance(0.5);
        // -1 means no stick is picked; after the popup closes, the same click reaches the stick's
        // collider and stores index 0.
        Assert.Equal(-1, host.Game.cacheIndexTap1);

        host.Press("ClosePopUp");
        Assert.IsType<BoxCollider>(host.ClickStick(0));
        Assert.Equal(0, host.Game.cacheIndexTap1);
    }

    [Fact]
    public void The_popup_lives_on_when_the_game_scene_is_built_again_and_stays_the_only_one()
    {
        var (host, rate) = Shown();
        using (host.world.Enter()) host.world.Scenes.LoadScene(GameApp.GameScene);
        host.Frame();

        Assert.Same(rate, host.world.GetInstance<RateGame>());
        Assert.False(rate.IsDestroyed);
        // Roots already destroyed are left out, so this counts living popups: a second one made by
        // the rebuilt scene would fail.
        Assert.Single(host.world.Roots, r => r.name == "RateGame" && !r.IsDestroyed);
    }
}
