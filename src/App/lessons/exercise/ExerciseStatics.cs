namespace Dirod2;

/// <summary>The class-wide state of the exercise overlay and helpers, put back to its start values (tests).</summary>
internal static class ExerciseStatics
{
    internal static void ResetForTests()
    {
        SequenceManager.ResetForTests();
        UITriggerCollider.All.Clear();
        VadavaZereDadoze.DragHandler.OnPress = null;
        VadavaZereDadoze.DragHandler.OnRelease = null;
    }
}
