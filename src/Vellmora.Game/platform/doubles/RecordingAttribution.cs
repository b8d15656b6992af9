namespace Vellmora.Game.Platform;

/// <summary>Keeps every call in order, for tests and headless runs.</summary>
public sealed class RecordingAttribution : IAttribution
{
    private readonly EventJournal? journal;

    public RecordingAttribution(EventJournal? journal = null) => this.journal = journal;

    /// <summary>Amount and currency are null for a plain event.</summary>
    public readonly List<(string token, double? amount, string? currency)> events = new();

    public IEnumerable<string> Tokens => events.Select(e => e.token);

    public void TrackEvent(string token)
    {
        events.Add((token, null, null));
        journal?.Add(EventJournal.Attribution, token);
    }

    public void TrackRevenue(string token, double amount, string currency)
    {
        events.Add((token, amount, currency));
        journal?.Add(EventJournal.Attribution, token, EventJournal.Number(amount) + " " + currency);
    }
}
