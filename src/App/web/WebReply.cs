using System.Collections;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The one way a reply is judged, and the ways to wait for one. A call that answers through a callback (the facade,
/// <see cref="CommonWebServerManager"/>, the lesson calls) sends with <see cref="WebRequestManager.Send{TReq,TAck}"/>,
/// or with <see cref="SendWithLoading{TReq,TAck}"/> when the indicator shows meanwhile; a routine that must have
/// the reply before its next step (the sync) yields <see cref="Await{TReq,TAck}"/>. Each judges the reply with
/// <see cref="Accepted"/> and names a failure's box with <see cref="KeyOf"/>. The account operations hand their
/// replies to <c>AccountManager.Replied</c>, which shows the account pages' boxes by the same rule.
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
    /// Shows the loading indicator, sends the request <paramref name="build"/> makes from the state once the indicator
    /// is on screen, and hides it first thing when the reply arrives, before <paramref name="handle"/> runs.
    /// </summary>
    public static void SendWithLoading<TReq, TAck>(Func<IWebAppState, TReq> build, Action<bool, TAck?, string> handle) where TAck : class, IReply =>
        WebServices.Ui.ShowLoading(() => WebRequestManager.Send<TReq, TAck>(build(WebServices.State), (success, ack, error) =>
        {
            WebServices.Ui.HideLoading();
            handle(success, ack, error);
        }));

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
