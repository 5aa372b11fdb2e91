using Dirod2;

namespace Common;

// The one sound helper that needs the root manager: it sits with the root, above the sound pool.
public partial class SoundManager
{
    bool ISoundShortcuts.StartDelayAction(float seconds, Action action)
    {
        if (AppManager._instance is not { } root) return false;
        root.StartDelayAction(seconds, action);
        return true;
    }
}
