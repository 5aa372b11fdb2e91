namespace Quorvane;

/// <summary>What every exercise's table row carries for the overlay and the records.</summary>
public interface IExerciseRow
{
    int Version { get; }
    string IntroSentence { get; }
    string IntroSentenceAudio { get; }
    List<string> OutroSentence { get; }
    List<string> OutroSentenceAudio { get; }
}

public sealed partial class MasterInfoRhymeFlashcard : IExerciseRow;
public sealed partial class MasterInfoRhymePlay : IExerciseRow;
public sealed partial class MasterInfoRhymeCardMemory : IExerciseRow;
public sealed partial class MasterInfoCommonConstruction : IExerciseRow;
public sealed partial class MasterInfoRhymeShadowMatching : IExerciseRow;
public sealed partial class MasterInfoRhymeColoring : IExerciseRow;
public sealed partial class MasterInfoRhymeQuiztime : IExerciseRow;

/// <summary>The tracing row names its closing lists differently.</summary>
public sealed partial class MasterInfoRhymeTracing : IExerciseRow
{
    List<string> IExerciseRow.OutroSentence => CloseSentence;
    List<string> IExerciseRow.OutroSentenceAudio => CloseSentenceAudio;
}
