using System.Collections;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The one way a reply is judged, and the one way a routine waits for one. A call that answers through a callback
/// (the facade, <see cref="CommonWebServerManager"/>) sends with <see cref="WebRequestManager.Send{TReq,TAck}"/>; a
/// routine that must have the reply before its next step yields <see cref="Await{TReq,TAck}"/>. Both judge the
/// reply with <see cref="Accepted"/> and name a failure's box with <see cref="KeyOf"/>.
/// </summary>
public static class WebReply
{
    /// <summary>True when a reply came back (the transport worked and it could be read).</summary>
    public static bool Replied(bool success, IReply? ack) => success && ack is not null;

    /// <summary>True when a reply came back and says NONE.</summary>
    public static bool Accepted(bool success, IReply? ack) => Replied(success, ack) && ack!.errCode == ErrCode.NONE;

    /// <summary>The key of a failure's box: the reply's code, or DNS_FAILURE when no reply came.</summary>
    public static string KeyOf(bool success, IReply? ack) => Replied(success, ack) ? ack!.errCode.ToString() : WebRequestManager.DnsFailure;

    /// <summary>
    /// Sends <paramref name="request"/> and waits until its reply was handed to <paramref name="onReply"/> (in the
    /// frame it arrives); the routine that yields this goes on after that.
    /// </summary>
    public static IEnumerator Await<TReq, TAck>(TReq request, Action<bool, TAck?, string> onReply) where TAck : class, IReply
    {
        var done = false;
        WebRequestManager.Send<TReq, TAck>(request, (success, ack, error) =>
        {
            try { onReply(success, ack, error); }
            finally { done = true; }
        });
        yield return new WaitUntil(() => done);
    }
}
