using Vellmora.Engine;
using Vellmora.Game.Data;

namespace Vellmora.Game.Ui;

/// <summary>
/// A bar across the top of the game while the progress cannot be saved (a full disk): the player
/// should know before closing the game that what they play now is not kept yet. It goes when a save
/// gets through.
/// </summary>
public sealed class SaveFaultNotice : Component
{
    public const string Prefix = "Progress can't be saved: ";

    public GameObject? bar;
    public UiText? label;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    private string? shown;

    protected override void Update()
    {
        var fault = database?.saveFault;
        if (ReferenceEquals(fault, shown)) return;
        shown = fault;
        // Built only when the fault changes, never per frame.
        if (fault is not null && label is not null) label.text = Prefix + fault;
        bar?.SetActive(fault is not null);
    }
}
