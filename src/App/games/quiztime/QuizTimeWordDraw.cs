using Common;
using Dirod2.Engine;

namespace QuizTime;

/// <summary>
/// The word draw: for each question the three words of each reel and the two words of the answer choice, the
/// answer and distractors at random, keeping the row's forbidden pairs apart and the two reels from sharing
/// any word but the answer.
/// </summary>
public partial class QuizTimeManager
{
    public void SetTopKeywordData()
    {
        topArray = SetKeywordArray(quizTimeDataList, 3, null);
        var idx = SharedRandom.Range(0, 3);
        answerKeywordIdx = idx;
        topArray = SetKeywordToIndexArray(topArray, idx);
        LoadReel(TopArea, topArray);
    }

    public void SetBottomKeywordData()
    {
        int idx;
        do idx = SharedRandom.Range(0, 3);
        while (idx == answerKeywordIdx);
        bottomArray = SetKeywordArray(quizTimeDataList, 3, topArray);
        bottomArray = SetKeywordToIndexArray(bottomArray, idx);
        LoadReel(BottomArea, bottomArray);
    }

    private void LoadReel(SwipeController? reel, QuizTimeDataInfo[] words)
    {
        if (reel is null) return;
        reel.OnLoadSwipeList(words, swipeCount);
        reel.OnActionComplete = SwipeFinish;
    }

    /// <summary>
    /// <paramref name="length"/> words, the answer first, then words drawn at random that are neither the answer,
    /// nor kept away from it by a forbidden pair, nor in <paramref name="checkInfo"/>. Words are told apart as objects.
    /// </summary>
    public QuizTimeDataInfo[] SetKeywordArray(List<QuizTimeDataInfo> infoList, int length, QuizTimeDataInfo[]? checkInfo)
    {
        var answer = infoList[currentKeywordIdx];
        var result = new QuizTimeDataInfo[length];
        result[0] = answer;
        var copy = new List<QuizTimeDataInfo>(infoList);
        copy.RemoveAll(w => ReferenceEquals(w, answer));
        foreach (var kept in CheckKeywordUnavailable(answer)) copy.Remove(kept);
        for (var i = 1; i < length; i++)
        {
            var candidates = copy.Where(w => checkInfo is null || Array.IndexOf(checkInfo, w) < 0).ToList();
            if (candidates.Count == 0) candidates = Relaxed(infoList, answer, result, i, checkInfo);
            var pick = candidates[SharedRandom.Range(0, candidates.Count)];
            result[i] = pick;
            copy.Remove(pick);
        }
        return result;
    }

    /// <summary>
    /// A row with too few words for the rules: first the forbidden partners may come back, then the top reel's
    /// words; the answer never shows twice on one reel while the row has other words.
    /// </summary>
    private static List<QuizTimeDataInfo> Relaxed(List<QuizTimeDataInfo> infoList, QuizTimeDataInfo answer, QuizTimeDataInfo[] chosen, int count, QuizTimeDataInfo[]? checkInfo)
    {
        Debug.LogError(string.Format("quiz time: too few words to draw around \"{0}\"; the draw rules are relaxed", answer.keyword));
        var unused = infoList.Where(w => !ReferenceEquals(w, answer) && Array.IndexOf(chosen, w, 0, count) < 0).ToList();
        var outsideCheck = unused.Where(w => checkInfo is null || Array.IndexOf(checkInfo, w) < 0).ToList();
        if (outsideCheck.Count > 0) return outsideCheck;
        if (unused.Count > 0) return unused;
        var others = infoList.Where(w => !ReferenceEquals(w, answer)).ToList();
        return others.Count > 0 ? others : [answer];
    }

    /// <summary>The words that a forbidden pair of the row keeps away from <paramref name="info"/>.</summary>
    public List<QuizTimeDataInfo> CheckKeywordUnavailable(QuizTimeDataInfo info)
    {
        unavailableKeyword.Clear();
        foreach (var other in LimitPartners(masterDataInfo?.KeywordGenerationLimit, info.keyword))
            unavailableKeyword.AddRange(quizTimeDataList.Where(w => w.keyword == other));
        return unavailableKeyword;
    }

    /// <summary>The keywords that the forbidden pairs keep away from <paramref name="keyword"/>, in the pairs' order.</summary>
    public static List<string> LimitPartners(IEnumerable<string>? limits, string keyword)
    {
        var partners = new List<string>();
        foreach (var limit in limits ?? [])
        {
            var parts = limit.Split('|');
            if (parts.Length < 2) continue;
            for (var i = 0; i < parts.Length; i++)
                if (parts[i] == keyword) partners.Add(i == 0 ? parts[1] : parts[0]);
        }
        return partners;
    }

    /// <summary>Swaps the answer (its last place in the array, else place 0) with the element at <paramref name="idx"/>.</summary>
    public QuizTimeDataInfo[] SetKeywordToIndexArray(QuizTimeDataInfo[] infoList, int idx)
    {
        var at = Array.LastIndexOf(infoList, currentDataInfo);
        if (at < 0) at = 0;
        (infoList[at], infoList[idx]) = (infoList[idx], infoList[at]);
        return infoList;
    }

    /// <summary>The two words of the answer choice, the answer on the left or the right at random.</summary>
    public void SetTextButtonKeyword()
    {
        textButtonKeyword = SetKeywordArray(quizTimeDataList, 2, null);
        textButtonKeyword = SetKeywordToIndexArray(textButtonKeyword, SharedRandom.Range(0, 2));
        for (var i = 0; i < KeywordButton.Length && i < textButtonKeyword.Length; i++)
            KeywordButton[i]?.SetTextButton(textButtonKeyword[i], i, OnClickTextButton);
    }
}
