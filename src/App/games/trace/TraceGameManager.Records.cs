/*
 * Builds the learning record for a trace: GetLine copies the current stroke's drawn segments, and
 * TraceDataCollection logs them with the marker, stage and elapsed time read from the manager's
 * live state.
 */
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The learning records: one per reached point or failed trace.</summary>
public partial class TraceGameManager
{
    /// <summary>The action record's payload: one reached point or failed trace.</summary>
    public sealed class AdditionalData
    {
        public int index;
        public CoordinateData startPoint = new();
        public List<CoordinateData> line = new();
        public int tracingOutcome;
        public int traceType;
        public long tracingDuration;
        public int pointCount;
    }

    public sealed class CoordinateData
    {
        public int x;
        public int y;
    }

    public List<CoordinateData> GetLine()
    {
        var line = new List<CoordinateData>();
        if (!drawManager.DrawDic.TryGetValue(nowStroke, out var list)) return line;
        // Copying starts at saveLastDraw: with 8 segments and saveLastDraw at 5, segments 5, 6 and
        // 7 are taken, their coordinates cut toward zero. A start past the end gives an empty
        // list.
        for (var i = Math.Max(0, saveLastDraw); i < list.Count; i++)
        {
            var p = list[i].transform.localPosition;
            line.Add(new CoordinateData { x = (int)p.X, y = (int)p.Y });
        }
        return line;
    }

    /// <summary>
    /// Call this before NextStroke, which resets nowPoint and moves nowStroke on; both are read
    /// here at call time.
    /// </summary>
    public void TraceDataCollection(int outcome, List<CoordinateData> line)
    {
        var start = MarkerPosition(nowStroke, nowPoint);
        LogActionResponse(new AdditionalData
        {
            index = nowPoint,
            startPoint = new CoordinateData { x = (int)start.X, y = (int)start.Y },
            line = line,
            tracingOutcome = outcome,
            traceType = CheckType(),
            tracingDuration = StopwatchMilliseconds,
            pointCount = pointDic.TryGetValue(nowStroke, out var m) ? m.Count : 0,
        });
    }

    private void RestartStopwatch() => stopwatchStart = Time.unscaledTime;

    /// <summary>
    /// Unscaled time keeps the duration independent of the game's time scale.
    /// </summary>
    public long StopwatchMilliseconds => (long)((Time.unscaledTime - stopwatchStart) * 1000f);

    /// <summary>
    /// Every stage but Paint2 yields 1, including Effect and Finish.
    /// </summary>
    public int CheckType() => stage == GameStage.Paint2 ? 2 : 1;
}
