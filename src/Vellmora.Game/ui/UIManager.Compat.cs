using Vellmora.Engine;

namespace Vellmora.Game.Ui;

// Older names kept for the puzzle tests while they move to the screen's own operations.
public sealed partial class UIManager
{
    internal GameObject? startPanel => uiStart;
    internal GameObject? playPanel => uiPlaying;
    internal GameObject? levelPassedPanel => uiLevelPassed;
    internal int guideSteps { get; private set; }

    internal void CountGuideStep() => guideSteps++;

    internal void ButtonRollBack() => ButtonItemRollBack();

    internal void ButtonAddStick() => ButtonItemAddStick();

    internal void ButtonSkip() => manager?.SkipLevel();
}
