/*
 * Offers the static sync engine as an object behind IProfileSync: a private adapter without state
 * forwards the calls to DataSync and reads the profile count live from its list.
 */
using Dirod2;

namespace Common;

public static partial class DataSync
{
    /// <summary>The engine as the options page's sync row sees it.</summary>
    public static readonly IProfileSync Window = new WindowSeam();

    private sealed class WindowSeam : IProfileSync
    {
        public void VersionCheck(Action<bool, embed_VersionCheckAck?, string> onAnswer) => DataSync.VersionCheck(onAnswer);
        public void PreProcess(Action onComplete) => DataSync.PreProcess(onComplete);
        public void Init(Action onComplete) => DataSync.Init(onComplete);
        public int ProfilesToSyncCount => profilesToSync.Count;
    }
}
