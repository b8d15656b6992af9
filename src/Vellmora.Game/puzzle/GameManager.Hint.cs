using Vellmora.Game.Data;

namespace Vellmora.Game.Puzzle;

public sealed partial class GameManager
{
    /// <summary>A hint's price leaves the gems and the record is saved, so a hint paid is never paid twice after a crash.</summary>
    public void PayForHint(int gems)
    {
        if (data is null || gems <= 0) return;
        data.SetDiamond(-gems);
        data.Save(SaveReason.HintPaid);
    }

    /// <summary>A hint that found nothing gives its price back, saved at once.</summary>
    public void GiveHintBack(int gems)
    {
        if (data is null || gems <= 0) return;
        data.SetDiamond(gems);
        data.Save(SaveReason.HintRefunded);
    }
}
