using System.Net;

namespace AvatarStage.Client;

/// <summary>The connection to the bridge failed or ended in a way the host should hear about.</summary>
public class StageClientException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The bridge answered the upgrade with a refusal: 401 (token, or a browser's Origin), 503 (too many clients), 404, 400.</summary>
public sealed class BridgeRefusedException(HttpStatusCode status, string message) : StageClientException(message)
{
    /// <summary>The HTTP status of the refusal.</summary>
    public HttpStatusCode Status { get; } = status;
}

/// <summary>The stage had too many messages waiting and refused one; it was not delivered and may be sent again.</summary>
public sealed class StageBusyException(string message) : StageClientException(message);

/// <summary>The bridge dropped this client: it stopped reading, sent a frame the bridge does not take, or the stage stopped.</summary>
public sealed class ClientDroppedException(int closeStatus, string message) : StageClientException(message)
{
    /// <summary>The WebSocket close code: 1008 not reading, 1009 frame too big, 1003 binary frame, 1001 stage stopping.</summary>
    public int CloseStatus { get; } = closeStatus;
}
