/*
 * Checks the free-gem offer from the advert press to the saved record. Each test builds an
 * OfferRig with a chosen record, presses the offer's button, lets the advert finish or closes it
 * early, and then compares the saved gems and step with what the popup shows. Look turns a step's
 * two images into one Marker, and CountUp runs the frames in which the paid gems reach the
 * counter.
 */
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

/// <summary>The free-gem ladder: 10, 30, 50 and 100 gems an advert, step by step, then round again.</summary>
public class FreeGemTests
{
    public enum Marker { Normal, Selected, Claimed }

    private static Marker Look(ItemFreeGem m)
    {
        bool selected = m.imageSelected!.activeSelf, claimed = m.imageClaimed!.activeSelf;
        Assert.False(selected && claimed, "a step shows both selected and claimed");
        return selected ? Marker.Selected : claimed ? Marker.Claimed : Marker.Normal;
    }

    /// <summary>Runs frames while the gems fly in, noting the counter after each change.</summary>
    private static List<string> CountUp(OfferRig rig, double seconds)
    {
        // The text before the first frame opens the list, so ten arrivals give eleven entries. A
        // frame that leaves the text alone adds nothing, which makes the result independent of how
        // many frames pass between arrivals.
        var seen = new List<string> { rig.Ui.textDiamond!.text };
        for (double t = 0; t < seconds; t += GameHostFrame)
        {
            rig.host.Frame();
            if (rig.Ui.textDiamond.text != seen[^1]) seen.Add(rig.Ui.textDiamond.text);
        }
        return seen;
    }

    private const double GameHostFrame = App.GameHost.FrameSeconds;

    [Theory]
    [InlineData(0, 10, new[] { Marker.Claimed, Marker.Selected, Marker.Normal, Marker.Normal })]
    [InlineData(1, 30, new[] { Marker.Claimed, Marker.Claimed, Marker.Selected, Marker.Normal })]
    [InlineData(2, 50, new[] { Marker.Claimed, Marker.Claimed, Marker.Claimed, Marker.Selected })]
    [InlineData(3, 100, new[] { Marker.Selected, Marker.Normal, Marker.Normal, Marker.Normal })]
    public void A_claim_pays_the_step_in_ten_equal_arrivals_and_the_popup_marks_the_next_one(int step, int paid, Marker[] markers)
    {
        var rig = new OfferRig("\"level\":5,\"diamond\":0,\"freeGem\":" + step);
        Assert.Equal("+" + paid, rig.Ui.textFreeGemAmount[0].text);

        rig.PressAndWatch("ButtonFreeGem");
        var counts = CountUp(rig, 3);

        // Multiplying before dividing keeps the tenths exact: for 30 gems the counter must read 0,
        // 3, 6 and so on up to 30.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (i * paid / 10).ToString()), counts);
        Assert.Equal(paid, rig.Record.diamond);
        // The saved step wraps at four, so claiming step 3 stores 0; the popup then selects the
        // first step and clears the claimed marks.
        Assert.Equal((step + 1) % 4, rig.Record.freeGem);
        Assert.True(OfferRig.Shown(rig.Ui.popupFreeGem));
        Assert.Equal(markers, rig.Ui.listItemFreeGem.Select(Look));
        var next = "+" + rig.host.Game.Free_Gem_Amount[(step + 1) % 4];
        Assert.All(rig.Ui.textFreeGemAmount, label => Assert.Equal(next, label.text));
        Assert.Equal(new[] { "ra_free_gem" }, rig.RewardPositions());
        Assert.Empty(rig.OfferEvents());
    }

    [Fact]
    public void The_popup_offers_the_next_step_until_the_player_closes_it_and_goes_round_the_ladder()
    {
        var rig = new OfferRig("\"level\":5,\"diamond\":0");
        rig.PressAndWatch("ButtonFreeGem");
        // Each flight lands before the next advert ends, as it does with adverts of real length.
        rig.host.Advance(3);
        for (int i = 0; i < 4; i++)
        {
            rig.PressAndWatch("ButtonWatchAdFreeGem");
            rig.host.Advance(3);
        }
        // Five claims are paid, one from the main button and four from the popup. The fifth is the
        // first step again, which leaves the saved step at 1.
        Assert.Equal(10 + 30 + 50 + 100 + 10, rig.Record.diamond);
        Assert.Equal(1, rig.Record.freeGem);
        Assert.Equal(Marker.Selected, Look(rig.Ui.listItemFreeGem[1]));
        Assert.Equal(new[] { "ra_free_gem", "ra_free_gem_x2", "ra_free_gem_x2", "ra_free_gem_x2", "ra_free_gem_x2" }, rig.RewardPositions());

        rig.Press("ButtonCloseFreeGem");
        Assert.False(OfferRig.Shown(rig.Ui.popupFreeGem));
        // Closing the popup must not move the ladder on, so the step is still the one the last
        // claim stored.
        Assert.Equal(1, rig.Record.freeGem);
    }

    [Fact]
    public void An_advert_closed_early_pays_nothing_and_keeps_the_ladder_where_it_was()
    {
        var rig = new OfferRig("\"level\":5,\"diamond\":0,\"freeGem\":2");
        rig.PressAndClose("ButtonFreeGem");
        rig.host.Advance(3);
        Assert.Equal(0, rig.Record.diamond);
        Assert.Equal(2, rig.Record.freeGem);
        Assert.False(OfferRig.Shown(rig.Ui.popupFreeGem));
    }
}
