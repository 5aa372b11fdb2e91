using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// For the tour script: under the autopilot the parental gate draws its numbers in button order (12, 43, 74),
/// so a script passes it by tapping Number1, Number2 and Number3.
/// </summary>
public static class TourGallery
{
    public static void Register(EngineHost host) => KidLockPopup.Generator = new AscendingPicks();

    /// <summary>Picks indexes 11, 41 and 71 of the gate's shrinking pool of 1 to 99.</summary>
    private sealed class AscendingPicks : Random
    {
        private int calls;

        public override int Next(int maxValue) => Math.Min(maxValue - 1, 11 + 30 * (calls++ % KidLockPopup.Count));
    }
}
