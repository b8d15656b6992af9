namespace Vellmora.Desktop.Otlp;

/// <summary>What the collector said to one request: a status, or why there was none.</summary>
public readonly record struct OtlpAnswer(int? status, string? problem)
{
    public bool IsSuccess => status is >= 200 and < 300;
}
