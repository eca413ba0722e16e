/*
 * Pairs a failure code with readable text and is handed to consent callbacks, where null means
 * success.
 */
namespace RampRush.Platform.Consent;

public sealed class ConsentError(int code, string message)
{
    public const int UpdateFailed = 1;
    public const int FormUnavailable = 2;

    public int Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => $"{Message} (code {Code})";
}
