namespace Vellmora.Game.Platform;

/// <summary>Why an advert failed to load or to show.</summary>
public sealed class AdErrorInfo
{
    public const int NoFill = 204;
    public const int NotReady = -5201;
    public const int AlreadyShowing = -23;

    public AdErrorInfo(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }

    public string Message { get; }

    public override string ToString() => Code + " " + Message;
}
